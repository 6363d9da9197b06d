/*
 * Runs the real application scene headless on a temporary data folder and checks what reaches
 * save.dat and what the player is told. Most tests let the AutoPlay scene or a level start run for
 * a while, wait for a condition with a time limit, then decipher the save from disk instead of
 * asking the store in memory. The failure tests damage the key file or put a file where the folder
 * was, and read the notice bar. The store is static, so it is reset before and after each test.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Game.Tests.Shell;
using Game.Tests.Screens;
using Ostra;
using Tintrill.Progress;
using Tintrill.Screens;
using Tintrill.Shell;
using Vexa;
using static Game.Tests.Progress.StoreFiles;

namespace Game.Tests.Progress;

/// <summary>The store as the real game uses it: started from a data folder, playing level 1 headless.</summary>
[Collection("SecurePrefs")]
public sealed class ProgressInPlayTest : IDisposable
{
    private readonly TempFolder folder = new();

    /// <summary>
    /// Drops any store left open by an earlier test before the game opens its own in this folder.
    /// </summary>
    public ProgressInPlayTest() => SecurePrefs.ResetForTests();

    private string SavePath => Path.Combine(folder.Path, "save.dat");

    public void Dispose()
    {
        SecurePrefs.ResetForTests();
        folder.Dispose();
    }

    /// <summary>The key file the game finds in its data folder, holding the keys the tests encipher with.</summary>
    private void WriteKeyFile() =>
        File.WriteAllText(Path.Combine(folder.Path, "keys.json"), JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["securePrefsKey"] = EntryKey,
            ["securePrefsSerializeKey"] = FileKey,
        }));

    /// <summary>Starts the game as the executable does and lets the demo player play.</summary>
    private HeadlessHost StartAutoPlay()
    {
        var host = new HeadlessHost();
        // The application scene does not start a game itself here; the AutoPlay scene, loaded
        // beside it, does the playing.
        ApplicationScene.Open(host.Runtime, folder.Path, startsGame: false);
        host.Runtime.Scenes.LoadSceneAdditive(AutoPlay.SceneName);
        return host;
    }

    private Dictionary<string, string> OnDisk() => SecurePrefs.DeserializeToDictionary(File.ReadAllBytes(SavePath));

    /// <summary>
    /// The range matters as much as the parse: NaN and infinity can parse as floats, but neither
    /// lies between 1 and 3.
    /// </summary>
    private static bool IsScore(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var score) && score is >= 1f and <= 3f;

    /// <summary>The notice as one line: line breaks are blanks, except after a path's separator, where a long folder is broken.</summary>
    private static string Unwrapped(string text) => text.Replace("/\n", "/", StringComparison.Ordinal).Replace('\n', ' ');

    /// <summary>
    /// Each row gives a key, the odd text stored under it and a check on the text saved after level
    /// 1 is won. The expected values therefore include the win: whatever level_main held, it ends
    /// as 2, and level_main_completed as 1. The switches fall back instead: "1" is no Boolean text,
    /// so mute_sfx is saved as False.
    /// </summary>
    public static TheoryData<string, string, Func<string, bool>> OddValues => new()
    {
        { "mute", "abc", v => v == "False" },
        { "mute_sfx", "1", v => v == "False" },
        { "vibration", "", v => v == "True" },
        { "level_main", "x", v => v == "2" },
        { "level_main", "1e309", v => v == "2" },
        { "level_main_completed", "NaN", v => v == "1" },
        { "user_tutorial", "abc", v => v == "1" },
        { "level_main_1", "NaN", IsScore },
        { "level_main_1", "1e309", IsScore },
        { "level_main_1", "", IsScore },
        { "level_main", "-5", v => v == "2" },
        { "level_main", "2147483647", v => v == "2" },
        { "level_main_completed", "-3", v => v == "1" },
        { "level_main_1", "7", IsScore },
    };

    [Theory]
    [MemberData(nameof(OddValues))]
    public void An_odd_stored_value_warns_once_the_game_plays_and_wins_and_the_next_save_holds_a_sound_value(string key, string stored, Func<string, bool> isSound)
    {
        // The key file has to be there before the game opens, because the save written next is
        // enciphered with the same keys.
        WriteKeyFile();
        // The analytics_note entry is unrelated to the odd one and shows that the rest of the save
        // is carried over.
        File.WriteAllBytes(SavePath, FileOf("\n", key, stored, "analytics_note", "kept"));

        // Capture starts before the game does, so a warning given while the store is being read is
        // caught too.
        using var log = Log.Capture();
        var host = StartAutoPlay();
        Assert.True(host.RunUntil(() => Level.CompletedLevels >= 1, 20), $"{key} = \"{stored}\": level 1 was not won");
        // The win is known in memory before it is on disk, so the file is read only once nothing
        // is left unsaved.
        Assert.True(host.RunUntil(() => !VexaController.Instance!.Store!.HasUnsavedChanges, 2), "the win was not saved");

        var saved = OnDisk();
        Assert.True(saved.TryGetValue(key, out var value) && isSound(value), $"{key} = \"{stored}\": the save holds \"{value}\"");
        Assert.Equal("kept", saved["analytics_note"]);
        // The quotes are part of the search: without them, looking for level_main would also match
        // a warning about level_main_1.
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains($"\"{key}\""));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_win_is_on_disk_within_a_second_in_one_write_announced_before_it()
    {
        var host = StartAutoPlay();
        var services = VexaController.Instance!;
        var saves = new List<(long Completed, bool WinOnDisk)>();
        // Notes at each announcement the count in memory and whether the file already holds the
        // win. File.Exists comes first because there is no save before the first write.
        services.OnBeforeSaveProgress += () => saves.Add((Level.CompletedLevels, File.Exists(SavePath) && OnDisk().GetValueOrDefault("level_main_completed") == "1"));

        // Lets the first-start save finish, so that it is not counted with the win.
        Assert.True(host.RunUntil(() => services.Store!.SavedChangeCount > 0 && saves.Count == 1, 2), "the first-start switches were not saved");
        Assert.True(host.RunUntil(() => Level.CompletedLevels >= 1, 20), "level 1 was not won");
        var before = saves.Count;
        host.RunSeconds(1f);

        var saved = OnDisk();
        Assert.Equal("1", saved["level_main_completed"]);
        Assert.Equal("2", saved["level_main"]);
        Assert.True(IsScore(saved["level_main_1"]), saved["level_main_1"]);
        // Just one save follows the win, and its announcement found the win in memory (1) but not
        // yet on disk (false).
        Assert.Equal([(1L, false)], saves.Skip(before));
    }

    [Theory]
    [InlineData("fr-FR")]
    [InlineData("de-DE")]
    [InlineData("sv-SE")]
    public void Floats_are_stored_invariant_before_and_after_a_level_load(string culture)
    {
        InCulture(culture, () =>
        {
            var host = StartAutoPlay();
            // Set while the test's culture should still apply: in French or German, -1.5 would
            // otherwise be written with a comma.
            SecurePrefs.SetFloat("before", -1.5f);
            Assert.True(host.RunUntil(() => GameController.Instance?.Stage?.IsReady == true, 5), "level 1 did not load");
            // By now the game has switched to a culture with a decimal point, so the second value
            // is written under different settings from the first.
            Assert.Equal(".", CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator);
            SecurePrefs.SetFloat("after", -0.00001f);
            // No wait is needed before reading the file: closing the host must write what is still
            // pending.
            host.Close();

            var saved = OnDisk();
            Assert.Equal(("-1.5", "-1E-05"), (saved["before"], saved["after"]));
        });
    }

    [Fact]
    public void A_malformed_key_file_is_told_on_screen_until_tapped_and_nothing_is_written()
    {
        var keyFile = Path.Combine(folder.Path, "keys.json");
        File.WriteAllText(keyFile, "{ securePrefsKey: ");

        var host = new HeadlessHost();
        ApplicationScene.Open(host.Runtime, folder.Path);
        // The level has to start even though the key file cannot be read.
        Assert.True(host.RunUntil(() => GameController.Instance?.Stage?.IsReady == true, 5), "level 1 did not start");
        host.RunSeconds(2f);
        var bar = host.Runtime.FindObjectOfType<SaveNoticeBar>();
        Assert.NotNull(bar);
        Assert.True(bar.Panel!.Entity.ActiveInHierarchy);
        Assert.Equal($"Progress cannot be saved: the key file keys.json in {folder.Path} is damaged.", Unwrapped(bar.Message!.Value));

        Localization.ChangeLanguage("Deutsch");
        // One frame is enough for a notice already on screen to change its language.
        host.Frame();
        Assert.Equal($"Der Fortschritt kann nicht gespeichert werden: Die Schlüsseldatei keys.json in {folder.Path} ist beschädigt.", Unwrapped(bar.Message.Value));

        Ui.Click(host, bar.Panel);
        host.Frame();
        Assert.False(bar.Panel.Entity.ActiveInHierarchy);

        // Closing would write pending progress, so the files are checked after it: no save was
        // made, and the damaged key file is unchanged.
        host.Close();
        Assert.False(File.Exists(SavePath));
        Assert.Equal("{ securePrefsKey: ", File.ReadAllText(keyFile));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_told_on_screen_in_both_languages_and_what_was_saved_stays()
    {
        var host = new HeadlessHost();
        ApplicationScene.Open(host.Runtime, folder.Path);
        Assert.True(host.RunUntil(() => GameController.Instance?.Stage?.IsReady == true, 5), "level 1 did not start");
        host.RunSeconds(1f);
        // Kept to prove later that the failed attempts did not touch the earlier save.
        var saved = File.ReadAllBytes(SavePath);
        var bar = host.Runtime.FindObjectOfType<SaveNoticeBar>();
        Assert.NotNull(bar);
        Assert.False(bar.Panel!.Entity.ActiveInHierarchy, "nothing to tell yet");

        // The data folder gone and a file in its place: no save can be written, whatever is moved aside.
        var aside = folder.Path + "-aside";
        Directory.Move(folder.Path, aside);
        File.WriteAllText(folder.Path, "");
        // Gives the saver a change to write, and with it a reason to fail.
        Level.Select(7);
        host.RunSeconds(1f);
        Assert.True(bar.Panel.Entity.ActiveInHierarchy);
        Assert.Equal($"Progress cannot be saved in {folder.Path} right now; the game keeps trying, and what was saved before is kept.", Unwrapped(bar.Message!.Value));

        Localization.ChangeLanguage("Deutsch");
        host.Frame();
        Assert.Equal($"Der Fortschritt kann in {folder.Path} gerade nicht gespeichert werden; das Spiel versucht es weiter, der zuvor gespeicherte Stand bleibt erhalten.", Unwrapped(bar.Message.Value));
        Localization.ChangeLanguage("English");

        // Tapped away, it stays away while the saver keeps trying.
        Ui.Click(host, bar.Panel);
        host.RunSeconds(7f);
        Assert.False(bar.Panel.Entity.ActiveInHierarchy);

        // The file has to go first, since the folder cannot be moved back to a path that is taken.
        File.Delete(folder.Path);
        Directory.Move(aside, folder.Path);
        // Compared before the game runs on, because the next successful attempt rewrites the file.
        Assert.Equal(saved, File.ReadAllBytes(SavePath));
        // Nothing new is changed here, so level 7 can reach the disk only through the saver's own
        // retry.
        host.RunSeconds(6f);
        Assert.Equal("7", OnDisk()["level_main"]);
    }
}
