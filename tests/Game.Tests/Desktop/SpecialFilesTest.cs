using System.Diagnostics;
using Engine.Tests.Desktop;
using Tintrill.Progress;
using Vexa;

namespace Game.Tests.Desktop;

/// <summary>
/// Every file the game reads, replaced by a link to /dev/zero, a named pipe or a folder, under the real
/// executable: the game starts and runs, says what is wrong in one sentence, and the progress is kept. A
/// read that blocks or never ends shows as the run's timeout.
/// </summary>
[Collection("SecurePrefs")]
public sealed class SpecialFilesTest : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tintrill-test-" + Guid.NewGuid().ToString("N"));

    private string DataDir => Path.Combine(folder, "data");

    public void Dispose()
    {
        SecurePrefs.ResetForTests();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public static TheoryData<string, string, string?> Cases()
    {
        var data = new TheoryData<string, string, string?>();
        var refusals = new Dictionary<string, string>
        {
            ["zero"] = "it is a device, not a regular file",
            ["pipe"] = "it is a named pipe, not a regular file",
            ["folder"] = "it is a folder, not a file",
        };
        foreach (var (obstacle, refusal) in refusals)
        {
            // the file, what stands in its place, the sentence the log gives (null: none at all)
            data.Add("settings.json", obstacle, $"settings.json' does not read ({refusal})");
            data.Add("services.json", obstacle, $"services.json cannot be read: {refusal}; the services keep their default settings.");
            data.Add("remote-config.json", obstacle, $"remote-config.json cannot be read: {refusal}; its variables are not used.");
            data.Add("save.dat", obstacle, $"save.dat cannot be read: {refusal}.");
            data.Add("save.dat.bak", obstacle, $"save.dat.bak cannot be used: {refusal}.");

            // A folder in the key file's place is taken for a missing key file whose new keys cannot be written there.
            data.Add("keys.json", obstacle, obstacle == "folder" ? "The save keys cannot be written to keys.json" : $"The save keys cannot be read from keys.json: {refusal}");

            // Not read but appended to, which a named pipe would hold up just as long.
            data.Add("analytics.jsonl", obstacle, $"analytics.jsonl: {refusal}.");

            // A folder named like a level is no level file and is not listed.
            data.Add("Levels/user/odd.txt", obstacle, obstacle == "folder" ? null : $"User level odd.txt is broken: the file cannot be read: {refusal}");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_starts_says_one_sentence_and_keeps_the_progress(string file, string obstacle, string? sentence)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        MakeProgress();
        var saved = SaveFiles();
        var path = Path.Combine(DataDir, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var keysAside = Path.Combine(folder, "keys.json");
        if (file == "keys.json")
        {
            File.Move(path, keysAside);
        }
        else if (File.Exists(path))
        {
            File.Delete(path);
        }

        Place(obstacle, path);
        string[] scene = file.StartsWith("Levels", StringComparison.Ordinal) ? ["--scene", "user-levels"] : [];
        var run = ExecutableRun.Run(["--headless", "--frames", "90", "--data-dir", DataDir, .. scene], needsDisplay: false, TimeSpan.FromSeconds(30));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var complaints = run.Error.Split('\n').Where(l => l.StartsWith("[Warning]", StringComparison.Ordinal) || l.StartsWith("[Error]", StringComparison.Ordinal)).ToList();
        if (sentence == null)
        {
            Assert.Empty(complaints);
        }
        else
        {
            Assert.Single(complaints, l => l.Contains(sentence, StringComparison.Ordinal));
        }

        // The progress: what the run saved, or (when it could not open the store) the files as they were.
        if (file == "keys.json")
        {
            Assert.Equal(saved, SaveFiles());
            RemoveObstacle(path);
            File.Move(keysAside, path);
        }

        SecurePrefs.ResetForTests();
        var store = SaveFile.Open(DataDir, new SecurePrefsSettings());
        Assert.True(store.IsLoaded);
        Assert.Equal((1L, 2L, 3f), (Level.CompletedLevels, Level.SelectedLevel, Level.GetScore(1)));
    }

    private Dictionary<string, byte[]> SaveFiles() =>
        Directory.GetFiles(DataDir, "save.dat*").ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    /// <summary>Level 1 won with 3 stars and level 2 selected, in the save and in its backup alike.</summary>
    private void MakeProgress()
    {
        SecurePrefs.ResetForTests();
        var store = SaveFile.Open(DataDir, new SecurePrefsSettings());
        Level.Complete(1, 3f, 0f);
        Level.Select(2);
        Assert.True(store.Save());
        SecurePrefs.SetBool("mute", true);
        Assert.True(store.Save());
        SecurePrefs.ResetForTests();
        Assert.True(File.Exists(store.BackupPath));
    }

    private static void Place(string obstacle, string path)
    {
        switch (obstacle)
        {
            case "zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "pipe":
                using (var mkfifo = Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }

                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }
    }

    private static void RemoveObstacle(string path)
    {
        if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null)
        {
            Directory.Delete(path);
        }
        else
        {
            File.Delete(path);
        }
    }
}
