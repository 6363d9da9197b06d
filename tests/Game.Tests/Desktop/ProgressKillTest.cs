/*
 * Lets the demo player win level 1 in a child process, kills that process and then checks the
 * progress from two sides. First the test opens the save in its own process through SaveFile and
 * reads it through Level, then a second run of the game must offer level 2 in its menu.
 * SecurePrefs is reset around the in-process reading, so that no state in memory stands in for
 * what is on disk.
 */
using System.Diagnostics;
using Engine.Tests.Desktop;
using Tintrill.Progress;
using Vexa;

namespace Game.Tests.Desktop;

/// <summary>The real executable killed outright after a win: the progress must already be on disk.</summary>
[Collection("SecurePrefs")]
public sealed class ProgressKillTest(ITestOutputHelper output) : IDisposable
{
    private const string WinLine = "(QUELM) Level Complete : 1,";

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

    [Fact]
    public void A_game_killed_a_second_after_the_win_starts_again_with_level_1_s_stars_and_level_2_selected()
    {
        // Only level 1 is there, so the demo player stops after it however fast the headless run goes.
        var levels = Path.Combine(folder, "levels");
        var main = Directory.CreateDirectory(Path.Combine(levels, "Levels", "main")).FullName;
        var root = RepoPaths.Root;
        File.Copy(Path.Combine(root, "data", "Levels", "main", "level_1.txt"), Path.Combine(main, "level_1.txt"));

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The frame count is far beyond what the test waits for, so that the game is still running
        // when it is killed.
        foreach (var a in new[] { ExecutableRun.GamePath, "--headless", "--scene", "autoplay", "--frames", "100000000", "--data-dir", DataDir, "--levels-dir", levels })
        {
            psi.ArgumentList.Add(a);
        }

        // Set from the callback that reads the output and awaited by the test. It is declared
        // before the process, so it is disposed after it.
        using var won = new ManualResetEventSlim();
        using var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, e) =>
        {
            // Data is null when the stream ends; comparing with true treats that as no match.
            if (e.Data?.Contains(WinLine) == true)
            {
                won.Set();
            }
        };
        // The error stream is redirected, so it has to be drained: a full pipe would block the
        // game.
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            Assert.True(won.Wait(TimeSpan.FromSeconds(90)), "the demo play did not win level 1");
            // This second is all the time the progress has to reach the disk. The check after it
            // rules out a normal exit that could have saved it.
            Thread.Sleep(TimeSpan.FromSeconds(1));
            Assert.False(game.HasExited, "the game ended by itself");
        }
        finally
        {
            // SIGKILL: no pause, no close, no save of its own.
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }

        SecurePrefs.ResetForTests();
        var store = SaveFile.Open(DataDir, new SecurePrefsSettings());
        Assert.True(store.IsLoaded);
        var stars = Level.GetScore(1);
        output.WriteLine($"after the kill: level 1 has {stars} stars, level {Level.SelectedLevel} is selected");
        Assert.InRange(stars, 1f, 3f);
        Assert.Equal((1L, 2L), (Level.CompletedLevels, Level.SelectedLevel));
        SecurePrefs.ResetForTests();

        // The next start of the game itself shows the menu, offering level 2.
        var next = ExecutableRun.Run(["--headless", "--frames", "60", "--data-dir", DataDir], needsDisplay: false, TimeSpan.FromSeconds(60));
        Assert.True(next.ExitCode == 0, $"exit {next.ExitCode}: {next.Error}");
        Assert.Contains("Menu shown with level 2 selected", next.Output);
    }
}
