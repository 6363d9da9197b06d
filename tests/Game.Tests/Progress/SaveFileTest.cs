/*
 * Runs SaveFile on a real temporary folder and checks which progress a start finds, which files
 * stay on disk, and what the notice and the log say. A typical test plants or damages save.dat,
 * save.dat.bak or keys.json, calls Start to stand for a new process, and reads the outcome through
 * Level, SecurePrefs, Notice and the captured log. SecurePrefs is static state behind all of
 * these, so the constructor, Start and Dispose reset it. Bytes to plant must be built before
 * Start, because SaveWithCompleted opens the same static store and would replace the one under
 * test.
 */
using System.Text.Json;
using Engine.Core;
using Tintrill.Progress;
using Vexa;
using static Game.Tests.Progress.StoreFiles;

namespace Game.Tests.Progress;

[Collection("SecurePrefs")]
public sealed class SaveFileTest : IDisposable
{
    /// <summary>
    /// Given to SaveFile.Open as its clock and never moves, so the names of files kept aside can be
    /// predicted: 2026-12-23 05:15:00 becomes the suffix 20261223051500.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 23, 5, 15, 0, DateTimeKind.Utc);
    /// <summary>
    /// Must change together with Now, and so must the tests that spell the same suffix out after
    /// save.dat.bak or after a theory's file name.
    /// </summary>
    private const string DamagedName = "save.dat.damaged-20261223051500";

    /// <summary>
    /// With keys in the settings no keys.json comes into play. Saves built by SaveWithCompleted
    /// open under these same keys, which is what lets a test plant a save before Start.
    /// </summary>
    private static readonly SecurePrefsSettings Configured = new() { SecurePrefsKey = EntryKey, SecurePrefsSerializeKey = FileKey };

    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so every run
    /// gets its own folder and no file carries over.
    /// </summary>
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("tintrill-save-");

    public SaveFileTest() => SecurePrefs.ResetForTests();

    private string SavePath => Path.Combine(folder.FullName, "save.dat");

    /// <summary>
    /// Built from the whole name of the save, so a damaged backup ends up as save.dat.bak.damaged-
    /// and the time.
    /// </summary>
    private string BackupPath => SavePath + ".bak";

    public void Dispose()
    {
        SecurePrefs.ResetForTests();
        // Delete raises when the folder is gone, so a test that moves or removes the folder has to
        // put it back before it ends.
        folder.Delete(recursive: true);
    }

    /// <summary>A new run of the game: the process starts without a store and opens the save.</summary>
    private SaveFile Start(SecurePrefsSettings? settings = null)
    {
        // Drops what is in memory, so whatever a test reads after this call was loaded from disk
        // and is not left over from the run before.
        SecurePrefs.ResetForTests();
        // Settings without keys send SaveFile to keys.json in the folder; tests that plant their
        // own save pass Configured instead.
        return SaveFile.Open(folder.FullName, settings ?? new SecurePrefsSettings(), () => Now);
    }

    /// <summary>The bytes of a save holding one completed level count, as a run of the game writes it.</summary>
    private byte[] SaveWithCompleted(long completed)
    {
        // Replaces the process-wide store, so entries set earlier are lost. Call this before
        // Start, not between Start and the assertions.
        FreshStore();
        SecurePrefs.SetLong("level_main_completed", completed);
        // Serialize gives null while the store is not open; FreshStore has just opened it, so the
        // null-forgiving mark holds.
        return SecurePrefs.Serialize()!;
    }

    /// <summary>
    /// Two starts without configured keys: the first has to make keys.json, the second has to read
    /// the same keys back, since a save enciphered under the first pair would not open under
    /// another.
    /// </summary>
    [Fact]
    public void The_first_start_makes_private_keys_and_the_progress_comes_back_on_the_next()
    {
        // Captured before the first start and kept through the second, so the last assertion
        // covers the errors of both.
        using var log = Log.Capture();
        var save = Start();
        Assert.True(save.IsLoaded);
        Assert.Empty(SecurePrefs.Keys);
        Assert.Contains(log.Messages(LogLevel.Info), m => m.StartsWith("No save file yet"));

        var keyFile = Path.Combine(folder.FullName, "keys.json");
        using (var keys = JsonDocument.Parse(File.ReadAllBytes(keyFile)))
        {
            foreach (var field in new[] { "securePrefsKey", "securePrefsSerializeKey" })
            {
                // The length is counted in UTF-8 bytes, as a cipher key is, and not in characters;
                // 32 is the longest of the accepted lengths 16, 24 and 32.
                Assert.Equal(32, System.Text.Encoding.UTF8.GetByteCount(keys.RootElement.GetProperty(field).GetString()!));
            }
        }

        // Unix file modes do not exist on Windows, where asking for one raises.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }

        Level.Complete(1, 3f, 10f);
        Assert.True(save.Save());
        var keysBefore = File.ReadAllText(keyFile);

        Start();
        Assert.Equal(1, Level.CompletedLevels);
        Assert.Equal(3f, Level.GetScore(1));
        // The same text after the second start shows that the keys were reused and not made anew.
        Assert.Equal(keysBefore, File.ReadAllText(keyFile));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Configured_keys_are_used_and_no_key_file_is_made()
    {
        var save = Start(Configured);
        SecurePrefs.SetInt("k", 7);
        save.Save();

        Assert.False(File.Exists(Path.Combine(folder.FullName, "keys.json")));
        // Opens the store with the two configured keys directly, without SaveFile. The 7 can be
        // read back only if the file was written under exactly these keys.
        FreshStore(EntryKey, FileKey);
        SecurePrefs.Deserialize(File.ReadAllBytes(SavePath));
        Assert.Equal(7, SecurePrefs.GetInt("k"));
    }

    /// <summary>
    /// Saves 1, then 2: the second save has to move the 1 to the backup before the 2 takes its
    /// place.
    /// </summary>
    [Fact]
    public void Each_save_keeps_the_one_before_as_the_backup()
    {
        var save = Start();
        SecurePrefs.SetLong("level_main_completed", 1);
        save.Save();
        SecurePrefs.SetLong("level_main_completed", 2);
        save.Save();

        // DeserializeToDictionary deciphers with the keys of the open store but leaves its entries
        // alone, so both files can be looked at while the run goes on.
        Assert.Equal("2", SecurePrefs.DeserializeToDictionary(File.ReadAllBytes(SavePath))["level_main_completed"]);
        Assert.Equal("1", SecurePrefs.DeserializeToDictionary(File.ReadAllBytes(BackupPath))["level_main_completed"]);
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    /// <summary>
    /// Each row is a step name and the number of saves made before. Without an earlier save there
    /// is nothing to back up, so the backup steps start at 1. The names must match what SaveFile
    /// hands to AfterSaveStep: a name that never comes throws nothing and fails the test. All these
    /// steps lie before the new save takes its place, which is why the old value is expected in
    /// each row.
    /// </summary>
    public static TheoryData<string, int> KillPoints => new()
    {
        { "save half written", 0 }, { "save flushed", 0 },
        { "save half written", 1 }, { "save flushed", 1 }, { "backup half written", 1 }, { "backup flushed", 1 }, { "backup renamed", 1 },
        { "save half written", 2 }, { "save flushed", 2 }, { "backup half written", 2 }, { "backup flushed", 2 }, { "backup renamed", 2 },
    };

    /// <summary>
    /// With two earlier saves and a kill at "backup flushed", save.dat still holds 2 and the backup
    /// 1. The next start has to come up with 2 and without an error.
    /// </summary>
    [Theory]
    [MemberData(nameof(KillPoints))]
    public void A_save_killed_at_any_step_leaves_a_whole_save_and_a_whole_backup(string killedAfter, int savesBefore)
    {
        var save = Start(Configured);
        for (var i = 1; i <= savesBefore; i++)
        {
            SecurePrefs.SetLong("level_main_completed", i);
            save.Save();
        }

        // Differs from the values of the earlier saves, 1 and 2, so it would show at once if the
        // killed save had reached save.dat.
        SecurePrefs.SetLong("level_main_completed", 9);
        // The hook throws out of the middle of Save, which leaves the files as they are at that
        // step. It is set after the earlier saves so that those run to their end.
        save.AfterSaveStep = step =>
        {
            if (step == killedAfter)
            {
                throw new ProcessKilled();
            }
        };
        // Save has to let this exception through, although it turns a failed write into a false
        // result.
        Assert.Throws<ProcessKilled>(() => save.Save());

        // Both files read whole: the save is the last one made, the backup the one before or the save itself.
        FreshStore();
        Assert.Equal(savesBefore > 0, File.Exists(SavePath));
        if (savesBefore > 0)
        {
            Assert.Equal(savesBefore.ToString(), SecurePrefs.DeserializeToDictionary(File.ReadAllBytes(SavePath))["level_main_completed"]);
        }

        // A backup is there if the second earlier save made one, or if the killed save got as far
        // as renaming its own. One earlier save killed at "backup flushed" therefore leaves none.
        Assert.Equal(savesBefore > 1 || killedAfter == "backup renamed", File.Exists(BackupPath));
        if (File.Exists(BackupPath))
        {
            var backup = SecurePrefs.DeserializeToDictionary(File.ReadAllBytes(BackupPath))["level_main_completed"];
            // Either value is whole progress: with two earlier saves the backup may hold 1, or 2
            // once the killed save has renamed its copy.
            Assert.Contains(backup, new[] { (savesBefore - 1).ToString(), savesBefore.ToString() });
        }

        using var log = Log.Capture();
        Start(Configured);
        Assert.Equal(savesBefore, Level.CompletedLevels);
        Assert.Empty(log.Messages(LogLevel.Error));
        // Half-written temporary files must be gone after the next start, and a killed save must
        // not count as a damaged one.
        Assert.Empty(folder.GetFiles("*.tmp"));
        Assert.Empty(folder.GetFiles("*.damaged-*"));
    }

    /// <summary>
    /// Covers an obstacle met by Start and one that turns up later and is met by Save. Both files
    /// hold 4, so the progress is the same whichever name is blocked.
    /// </summary>
    [Theory]
    [InlineData("save.dat", false)]
    [InlineData("save.dat", true)]
    [InlineData("save.dat.bak", false)]
    [InlineData("save.dat.bak", true)]
    public void A_folder_in_a_save_file_s_place_is_kept_aside_and_saving_goes_on(string name, bool appearsWhileRunning)
    {
        File.WriteAllBytes(SavePath, SaveWithCompleted(4));
        File.WriteAllBytes(BackupPath, SaveWithCompleted(4));
        var obstacle = Path.Combine(folder.FullName, name);
        if (!appearsWhileRunning)
        {
            // The file goes first because a folder cannot be made under a name a file holds. The
            // inner folder gives the obstacle contents whose survival can be checked below.
            File.Delete(obstacle);
            Directory.CreateDirectory(Path.Combine(obstacle, "inside"));
        }

        using var log = Log.Capture();
        var save = Start(Configured);
        Assert.Equal(4, Level.CompletedLevels);
        if (appearsWhileRunning)
        {
            File.Delete(obstacle);
            Directory.CreateDirectory(Path.Combine(obstacle, "inside"));
        }

        Level.Complete(5, 2f, 0f);
        Assert.True(save.Save());
        // The second save is needed to see the backup work again: it writes 6 and leaves the 5 of
        // the first save behind it.
        Level.Complete(6, 2f, 0f);
        Assert.True(save.Save());

        // No progress was lost and both saves succeeded, so there is nothing to tell the player.
        Assert.Null(save.Notice);
        Assert.True(Directory.Exists(Path.Combine(folder.FullName, name + ".damaged-20261223051500", "inside")), "the folder is kept whole");
        Assert.Equal("6", SecurePrefs.DeserializeToDictionary(File.ReadAllBytes(SavePath))["level_main_completed"]);
        Assert.Equal("5", SecurePrefs.DeserializeToDictionary(File.ReadAllBytes(BackupPath))["level_main_completed"]);
        Assert.DoesNotContain(log.Messages(LogLevel.Error), m => m.StartsWith("Error while saving data"));
        Start(Configured);
        Assert.Equal(6, Level.CompletedLevels);
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_told_once_and_a_later_save_that_succeeds_ends_it()
    {
        var save = Start(Configured);
        Level.Complete(1, 3f, 0f);
        Assert.True(save.Save());
        var saved = File.ReadAllBytes(SavePath);

        // The data folder gone and a file in its place: nothing can be written there.
        var aside = folder.FullName + "-aside";
        // The folder is moved, not deleted, so that the earlier save can be put back and compared
        // byte for byte.
        Directory.Move(folder.FullName, aside);
        File.WriteAllText(folder.FullName, "");
        using var log = Log.Capture();
        Level.Complete(2, 3f, 0f);
        Assert.False(save.Save());
        var told = save.Notice;
        Assert.Equal(new SaveNotice(SaveNotice.NotSavedId, folder.FullName), told);
        Assert.False(save.Save());
        // The same instance, not just an equal one: the second failure raises no new notice, while
        // the log still gets one error for each failed attempt, two in all.
        Assert.Same(told, save.Notice);
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m.StartsWith("Error while saving data: ")));

        // What was saved before is there as it was; the next save that succeeds writes the rest.
        File.Delete(folder.FullName);
        // Works only after the file under the folder's name is deleted, as a move needs a free
        // target.
        Directory.Move(aside, folder.FullName);
        Assert.Equal(saved, File.ReadAllBytes(SavePath));
        // Level 2 was completed while nothing could be written. It stayed in memory, so this save
        // carries it to disk.
        Assert.True(save.Save());
        Start(Configured);
        Assert.Equal(2, Level.CompletedLevels);
    }

    /// <summary>
    /// The rows follow three ranges: the completed count is at least 0, the selected level lies
    /// from 1 to the completed count plus 1, and stars lie from 0 to 3. With 4 completed, a
    /// selected 6 becomes 5 while 5 and 3 stay. With -3 completed the count becomes 0, so a
    /// selected 2 is mended to 1 as well and both keys are warned about, but a selected 1 is still
    /// in range.
    /// </summary>
    public static TheoryData<string[], long, long, float, string[]> OddProgress => new()
    {
        // stored entries (key, value ...), then the selected level, the completed count and level 1's stars read, and the keys warned about
        { ["level_main", "-5"], 1, 0, 0f, ["level_main"] },
        { ["level_main", "0"], 1, 0, 0f, ["level_main"] },
        { ["level_main", "2147483647"], 1, 0, 0f, ["level_main"] },
        { ["level_main", "9223372036854775807", "level_main_completed", "4"], 5, 4, 0f, ["level_main"] },
        { ["level_main", "6", "level_main_completed", "4"], 5, 4, 0f, ["level_main"] },
        { ["level_main", "5", "level_main_completed", "4"], 5, 4, 0f, [] },
        { ["level_main", "3", "level_main_completed", "4"], 3, 4, 0f, [] },
        { ["level_main", "2", "level_main_completed", "-3"], 1, 0, 0f, ["level_main_completed", "level_main"] },
        { ["level_main", "1", "level_main_completed", "-3"], 1, 0, 0f, ["level_main_completed"] },
        { ["level_main", "2", "level_main_completed", "1", "level_main_1", "7"], 2, 1, 3f, ["level_main_1"] },
        { ["level_main", "2", "level_main_completed", "1", "level_main_1", "-0.5"], 2, 1, 0f, ["level_main_1"] },
        { ["level_main", "2", "level_main_completed", "1", "level_main_1", "2"], 2, 1, 2f, [] },
    };

    [Theory]
    [MemberData(nameof(OddProgress))]
    public void Progress_that_makes_no_sense_is_mended_with_one_warning_per_key_and_the_next_save_holds_it(
        string[] stored, long selected, long completed, float stars, string[] warned)
    {
        File.WriteAllBytes(SavePath, FileOf("\n", stored));
        using var log = Log.Capture();
        var save = Start(Configured);
        var read = (Level.SelectedLevel, Level.CompletedLevels, Level.GetScore(1));
        // Reads all three again: a mended value must not be warned about a second time.
        _ = (Level.SelectedLevel, Level.CompletedLevels, Level.GetScore(1));

        Assert.Equal((selected, completed, stars), read);
        var warnings = log.Messages(LogLevel.Warning).ToList();
        Assert.Equal(warned.Length, warnings.Count);
        foreach (var key in warned)
        {
            // The closing quote belongs to the prefix, so a warning about "level_main_completed"
            // does not pass for one about "level_main".
            Assert.Single(warnings, m => m.StartsWith($"The stored value of \"{key}\" is ", StringComparison.Ordinal));
        }

        // Mending marks the progress as changed, but the file holds the mended values only after
        // the next save.
        Assert.Equal(warned.Length > 0, save.HasUnsavedChanges);
        Assert.True(save.Save());
        using var again = Log.Capture();
        Start(Configured);
        Assert.Equal((selected, completed, stars), (Level.SelectedLevel, Level.CompletedLevels, Level.GetScore(1)));
        Assert.Empty(again.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Each row breaks at another point. Cutting to 16 bytes leaves one whole block, cutting 5 off
    /// leaves a length that is no multiple of 16, and 96 bytes of garbage are six whole blocks, so
    /// there the content has to give the damage away and not the length.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> DamagedFiles => new()
    {
        { "cut short", () => FileOf("\n", "level_main_completed", "9", "mute", "False")[..16] },
        { "not whole blocks", () => FileOf("\n", "level_main_completed", "9")[..^5] },
        { "17 bytes", () => Garbage(17) },
        { "written under another file key", () => FileUnder(OtherFileKey, "level_main_completed", "9") },
        { "garbage", () => Garbage(96) },
        { "empty", () => [] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_save_is_kept_aside_and_the_progress_comes_from_the_backup(string what, Func<byte[]> damaged)
    {
        var damagedBytes = damaged();
        // Built before Start, as the helper opens the static store anew.
        var backup = SaveWithCompleted(6);
        File.WriteAllBytes(BackupPath, backup);
        File.WriteAllBytes(SavePath, damagedBytes);

        using var log = Log.Capture();
        var save = Start(Configured);

        Assert.True(save.IsLoaded, what);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Error parsing save file: "));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("Reading the progress from the backup save.dat.bak"));
        Assert.Equal(6, Level.CompletedLevels);
        // The backup gave the progress back, so the damage goes to the log and not to the player.
        Assert.Null(save.Notice);
        Assert.Equal(damagedBytes, File.ReadAllBytes(Path.Combine(folder.FullName, DamagedName)));

        Level.Complete(7, 1f, 0f);
        save.Save();
        Assert.Equal(damagedBytes, File.ReadAllBytes(Path.Combine(folder.FullName, DamagedName)));
        // The damaged save was moved away at the start, so this save finds no predecessor to back
        // up and must leave the good backup as it was.
        Assert.Equal(backup, File.ReadAllBytes(BackupPath));
        Start(Configured);
        Assert.Equal(7, Level.CompletedLevels);
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_save_without_a_backup_starts_fresh_and_says_so(string what, Func<byte[]> damaged)
    {
        var damagedBytes = damaged();
        File.WriteAllBytes(SavePath, damagedBytes);

        using var log = Log.Capture();
        var save = Start(Configured);

        Assert.True(save.IsLoaded, what);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Error parsing save file: "));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Starting with fresh progress"));
        Assert.Equal(new SaveNotice(SaveNotice.Unreadable, folder.FullName, DamagedName), save.Notice);
        // The store is open but empty: no entry of the damaged file may have been taken over.
        Assert.Empty(SecurePrefs.Keys);
        // The damaged file was renamed, not copied, which leaves its name free for the next save.
        Assert.False(File.Exists(SavePath));
        Assert.True(save.Save());
        Assert.Equal(damagedBytes, File.ReadAllBytes(Path.Combine(folder.FullName, DamagedName)));
    }

    [Fact]
    public void When_both_the_save_and_its_backup_are_damaged_both_are_kept_and_the_game_starts_fresh()
    {
        // Both lengths are whole blocks, so the content is what fails, and they differ so that
        // each kept file can be told from the other.
        File.WriteAllBytes(SavePath, Garbage(32));
        File.WriteAllBytes(BackupPath, Garbage(48));

        using var log = Log.Capture();
        var save = Start(Configured);

        Assert.True(save.IsLoaded);
        Assert.Empty(SecurePrefs.Keys);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Starting with fresh progress: neither"));
        // The notice names both kept files in one text, the save first and the backup after a
        // comma.
        Assert.Equal(new SaveNotice(SaveNotice.Unreadable, folder.FullName, $"{DamagedName}, save.dat.bak.damaged-20261223051500"), save.Notice);
        Assert.Equal(32, new FileInfo(Path.Combine(folder.FullName, DamagedName)).Length);
        Assert.Equal(48, new FileInfo(Path.Combine(folder.FullName, "save.dat.bak.damaged-20261223051500")).Length);
    }

    [Fact]
    public void A_save_whole_for_three_entries_and_damaged_after_them_gives_way_to_the_whole_backup()
    {
        // Three good key and value pairs, then a line that is no cipher text. A reader that
        // stopped at the bad line and kept what it had would come up with 8 completed levels and a
        // mute flag.
        var damaged = Image(string.Concat(new[] { "level_main_completed", "8", "mute", "True", "level_main", "9" }.Select(t => Entry(t) + "\n"))
            + "#damaged#\n" + Entry("level_main_3") + "\n");
        FreshStore();
        SecurePrefs.SetLong("level_main_completed", 2);
        SecurePrefs.SetFloat("level_main_2", 3f);
        File.WriteAllBytes(BackupPath, SecurePrefs.Serialize()!);
        File.WriteAllBytes(SavePath, damaged);

        using var log = Log.Capture();
        var save = Start(Configured);

        // The 2 and the missing mute flag show that nothing of the damaged file's good part was
        // mixed into the backup's progress.
        Assert.Equal((2L, 3f, false), (Level.CompletedLevels, Level.GetScore(2), SecurePrefs.HasKey("mute")));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Error parsing save file: a line is not an enciphered entry"));
        Assert.Contains("Read the progress from save.dat.bak.", log.Messages(LogLevel.Info));
        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(folder.FullName, DamagedName)));

        Level.Complete(3, 2f, 0f);
        Assert.True(save.Save());
        // A change that belongs to the second save alone. That save turns the first one into the
        // backup, which therefore holds level 3 with its 2 stars beside the older level 2.
        SecurePrefs.SetBool("mute", true);
        Assert.True(save.Save());

        FreshStore();
        var backup = SecurePrefs.DeserializeToDictionary(File.ReadAllBytes(BackupPath));
        Assert.Equal(("3", "3", "2"), (backup["level_main_completed"], backup["level_main_2"], backup["level_main_3"]));
        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(folder.FullName, DamagedName)));
    }

    [Fact]
    public void A_whole_save_says_it_was_read()
    {
        File.WriteAllBytes(SavePath, SaveWithCompleted(4));
        using var log = Log.Capture();
        Start(Configured);
        Assert.Equal(4, Level.CompletedLevels);
        // Compares whole messages, so the line that names save.dat.bak would not satisfy it.
        Assert.Contains("Read the progress from save.dat.", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_missing_save_with_a_backup_reads_the_backup()
    {
        File.WriteAllBytes(BackupPath, SaveWithCompleted(3));
        using var log = Log.Capture();
        Start(Configured);
        Assert.Equal(3, Level.CompletedLevels);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("save.dat is missing"));
    }

    /// <summary>
    /// The clock stands still, so both damaged files ask for the same name and the second has to
    /// take the suffix -2 instead of replacing the first.
    /// </summary>
    [Fact]
    public void Two_damaged_saves_in_the_same_second_are_both_kept()
    {
        File.WriteAllBytes(SavePath, Garbage(17));
        // The start moves the 17 bytes aside and the save writes a good file, which the next line
        // replaces with 33 bytes. The two lengths tell the kept files apart.
        Start(Configured).Save();
        File.WriteAllBytes(SavePath, Garbage(33));
        Start(Configured);
        Assert.Equal(17, new FileInfo(Path.Combine(folder.FullName, DamagedName)).Length);
        Assert.Equal(33, new FileInfo(Path.Combine(folder.FullName, DamagedName + "-2")).Length);
    }

    /// <summary>
    /// Key length counts in UTF-8 bytes: each é takes two, so a text can be too long as a key
    /// although its character count looks right.
    /// </summary>
    public static TheoryData<string, SecurePrefsSettings> BadKeySettings => new()
    {
        { "entry key too short", new SecurePrefsSettings { SecurePrefsKey = "short", SecurePrefsSerializeKey = FileKey } },
        { "file key of 17 bytes", new SecurePrefsSettings { SecurePrefsKey = EntryKey, SecurePrefsSerializeKey = "seventeen bytes!!" } },
        { "16 characters but 32+ bytes", new SecurePrefsSettings { SecurePrefsKey = "éééééééééééééééé!", SecurePrefsSerializeKey = FileKey } },
    };

    [Theory]
    [MemberData(nameof(BadKeySettings))]
    public void A_key_of_the_wrong_length_refuses_to_open_the_save_and_never_writes_it(string what, SecurePrefsSettings settings)
    {
        var good = SaveWithCompleted(5);
        File.WriteAllBytes(SavePath, good);

        using var log = Log.Capture();
        var save = Start(settings);

        Assert.False(save.IsLoaded, what);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("must be 16, 24 or 32 bytes long"));
        // The store is open even though the save was refused, so levels can be played and
        // completed in memory.
        Assert.True(SecurePrefs.IsInitialized);
        Level.Complete(1, 1f, 0f);
        // A save that was not loaded must not be written, or the near-empty store would replace
        // the good progress on disk.
        Assert.False(save.Save());
        Assert.Equal(good, File.ReadAllBytes(SavePath));
    }

    public static TheoryData<string, string, string> BadKeyFiles => new()
    {
        { "not JSON", "{ securePrefsKey: ", SaveNotice.CannotSaveDamaged },
        { "not an object", "[\"0123456789abcdef\"]", SaveNotice.CannotSaveDamaged },
        { "a field missing", "{ \"securePrefsKey\": \"0123456789abcdef\" }", SaveNotice.CannotSaveDamaged },
        { "a field not text", "{ \"securePrefsKey\": \"0123456789abcdef\", \"securePrefsSerializeKey\": 12 }", SaveNotice.CannotSaveDamaged },
        { "a key of the wrong length", "{ \"securePrefsKey\": \"0123456789abcdef\", \"securePrefsSerializeKey\": \"short\" }", SaveNotice.CannotSaveWrongLength },
        { "empty", "", SaveNotice.CannotSaveDamaged },
        { "a key with half a surrogate pair", "{ \"securePrefsKey\": \"0123456789abcde\\ud800\", \"securePrefsSerializeKey\": \"0123456789abcdef\" }", SaveNotice.CannotSaveDamaged },
        { "a name with half a surrogate pair", "{ \"securePrefsKey\\ud800\": 1, \"securePrefsSerializeKey\": \"0123456789abcdef\" }", SaveNotice.CannotSaveDamaged },
    };

    [Theory]
    [MemberData(nameof(BadKeyFiles))]
    public void A_broken_key_file_refuses_to_open_the_save_tells_the_player_and_is_never_rewritten(string what, string keyFileText, string notice)
    {
        var keyFile = Path.Combine(folder.FullName, "keys.json");
        File.WriteAllText(keyFile, keyFileText);
        var good = SaveWithCompleted(5);
        File.WriteAllBytes(SavePath, good);

        using var log = Log.Capture();
        var save = Start();

        Assert.False(save.IsLoaded, what);
        Assert.NotEmpty(log.Messages(LogLevel.Error));
        Assert.Equal(new SaveNotice(notice, folder.FullName), save.Notice);
        Assert.False(save.Save());
        // The broken file has to stay as it is: it may still hold the keys of the save beside it,
        // and new ones would not open that save.
        Assert.Equal(keyFileText, File.ReadAllText(keyFile));
        Assert.Equal(good, File.ReadAllBytes(SavePath));
    }

    /// <summary>
    /// Without keys.json the old files cannot be deciphered. The start makes new keys and moves
    /// both files aside without trying to parse them, hence no parse error in the log and the
    /// notice NewProgress instead of Unreadable.
    /// </summary>
    [Fact]
    public void A_save_whose_key_file_went_missing_is_kept_aside_and_the_player_is_told_a_new_progress_started()
    {
        var first = Start();
        Level.Complete(1, 3f, 0f);
        first.Save();
        Level.Complete(2, 3f, 0f);
        first.Save();
        var oldSave = File.ReadAllBytes(SavePath);
        var oldBackup = File.ReadAllBytes(BackupPath);
        File.Delete(Path.Combine(folder.FullName, "keys.json"));

        using var log = Log.Capture();
        var save = Start();

        Assert.True(save.IsLoaded);
        Assert.Equal(0, Level.CompletedLevels);
        Assert.Equal(new SaveNotice(SaveNotice.NewProgress, folder.FullName, $"{DamagedName}, save.dat.bak.damaged-20261223051500"), save.Notice);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("keys.json is missing beside an existing save"));
        Assert.DoesNotContain(log.Messages(LogLevel.Error), m => m.StartsWith("Error parsing save file"));

        Level.Complete(1, 1f, 0f);
        Assert.True(save.Save());
        // Saves twice so that both save.dat and its backup get written, and then checks that
        // neither write touched the kept files.
        Assert.True(save.Save());
        Assert.Equal(oldSave, File.ReadAllBytes(Path.Combine(folder.FullName, DamagedName)));
        Assert.Equal(oldBackup, File.ReadAllBytes(Path.Combine(folder.FullName, "save.dat.bak.damaged-20261223051500")));
    }

    [Fact]
    public void A_key_file_that_cannot_be_written_leaves_no_temporary_file_and_tells_the_player()
    {
        // A folder where the key file belongs: the new keys are written to keys.json.tmp, whose rename fails.
        Directory.CreateDirectory(Path.Combine(folder.FullName, "keys.json"));

        using var log = Log.Capture();
        var save = Start();

        Assert.False(save.IsLoaded);
        Assert.Equal(new SaveNotice(SaveNotice.CannotSaveNotWritable, folder.FullName), save.Notice);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("The save keys cannot be written to keys.json"));
        Assert.False(File.Exists(Path.Combine(folder.FullName, "keys.json.tmp")));
        Assert.False(save.Save());
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void A_key_file_that_is_there_but_cannot_be_opened_is_unreadable_and_the_save_stays_untouched()
    {
        if (OperatingSystem.IsWindows())
        {
            // Ends the test as passed on Windows, so the case is checked on the other platforms
            // only.
            return;
        }

        // A link to nowhere: there is a keys.json, but opening it fails (as it does without the permission to read it).
        var keyFile = Path.Combine(folder.FullName, "keys.json");
        File.CreateSymbolicLink(keyFile, Path.Combine(folder.FullName, "gone"));
        var good = SaveWithCompleted(5);
        File.WriteAllBytes(SavePath, good);

        // Must not be taken for a missing key file, which would make new keys and move the good
        // save aside.
        var save = Start();

        Assert.False(save.IsLoaded);
        Assert.Equal(new SaveNotice(SaveNotice.CannotSaveUnreadable, folder.FullName), save.Notice);
        Assert.False(save.Save());
        Assert.Equal(good, File.ReadAllBytes(SavePath));
        Assert.False(File.Exists(Path.Combine(folder.FullName, "keys.json.tmp")));
    }

    /// <summary>
    /// The second start finds the keys of the first but no save, and that is no reason for a notice
    /// either.
    /// </summary>
    [Fact]
    public void A_sound_start_has_nothing_to_tell_the_player()
    {
        Assert.Null(Start().Notice);
        Assert.Null(Start().Notice);
    }

    [Fact]
    public void A_key_file_others_could_read_is_made_private()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        Start().Save();
        var keyFile = Path.Combine(folder.FullName, "keys.json");
        // Adds read access for the group and for others. The next start has to take it away again,
        // with a warning, and still load.
        File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        using var log = Log.Capture();
        Assert.True(Start().IsLoaded);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        Assert.NotEmpty(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_failed_save_is_logged_and_the_progress_in_memory_stays()
    {
        var save = Start(Configured);
        SecurePrefs.SetLong("level_main_completed", 3);
        // Makes the save fail by removing its target; the progress set above exists only in memory
        // from here on.
        folder.Delete(recursive: true);

        using var log = Log.Capture();
        Assert.False(save.Save());

        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Error while saving data: "));
        Assert.Equal(3, Level.CompletedLevels);
        // Dispose deletes the folder and would raise if it were not there.
        folder.Create();
    }

    /// <summary>
    /// Flush reports whether it did the work: true for an existing folder on Linux and macOS, false
    /// elsewhere and false for a missing folder on any platform.
    /// </summary>
    [Fact]
    public void The_folder_is_flushed_after_the_renames_where_the_platform_has_a_way()
    {
        Assert.Equal(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), Tintrill.Platform.FolderSync.Flush(folder.FullName));
        Assert.False(Tintrill.Platform.FolderSync.Flush(Path.Combine(folder.FullName, "missing")));
    }

    /// <summary>
    /// Joined to the folder, "../save.dat" would name a file beside it. Open refuses this by
    /// raising, unlike a bad key, which yields a SaveFile that is not loaded.
    /// </summary>
    [Fact]
    public void A_save_name_that_leaves_the_data_folder_is_refused()
    {
        var settings = new SecurePrefsSettings { SecurePrefsKey = EntryKey, SecurePrefsSerializeKey = FileKey, SecurePrefsFilename = "../save.dat" };
        Assert.Throws<ArgumentException>(() => Start(settings));
    }

    /// <summary>
    /// A type of its own, so that an ordinary I/O error out of Save cannot pass for the planned
    /// kill.
    /// </summary>
    private sealed class ProcessKilled : Exception;
}
