/*
 * Runs the built game as a child process with no display needed and judges it by exit code, output
 * and what it leaves on disk. One test hands in a drag and looks for the win line; the other hands
 * in unusable arguments and expects exit code 2. Each case gets its own temporary folder, which
 * Dispose removes.
 */
using Engine.Tests.Desktop;

namespace Game.Tests.Desktop;

/// <summary>The real executable's command line: drags play headless as in a window, and what cannot be used is refused at once.</summary>
public sealed class CommandLineRunTest : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tintrill-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("720x1280", 720, 1280)]
    public void A_drag_under_the_hint_wins_level_1_headless(string size, int width, int height)
    {
        // Under the hint's dashes: from above the left post down to the cup (as fractions of the window).
        var line = $"{(int)(width * 0.17)},{(int)(height * 0.46)},{(int)(width * 0.65)},{(int)(height * 0.58)}@30";
        // The casts cut off fractions: at 540x960 the drag starts at 91,441, from 91.8 and 441.6.
        var run = ExecutableRun.Run(["--headless", "--windowed", size, "--frames", "600", "--data-dir", folder, "--drag", line], needsDisplay: false, TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        Assert.Contains("(QUELM) Level Complete : 1,", run.Output);
    }

    [Theory]
    [InlineData("--levels-dir {folder}", "Tintrill: --levels-dir '{folder}' has no folder Levels/main of level files")]
    [InlineData("--screenshot {folder}/shots/a.png --frames 3", "Tintrill: --screenshot '{folder}/shots/a.png' is in a folder that does not exist")]
    [InlineData("--frames 3 --frames 5", "Tintrill: --frames is given twice; give it once")]
    public void What_cannot_be_used_is_refused_at_start_with_exit_2_and_nothing_made(string args, string sentence)
    {
        // The folder has to exist and be empty before the run, since the last assertion lists it:
        // a data or shots folder made before the refusal would show up there.
        Directory.CreateDirectory(folder);
        var data = Path.Combine(folder, "data");
        var run = ExecutableRun.Run([.. args.Replace("{folder}", folder, StringComparison.Ordinal).Split(' '), "--data-dir", data], needsDisplay: false, TimeSpan.FromSeconds(60));

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith(sentence.Replace("{folder}", folder, StringComparison.Ordinal), run.Error);
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }
}
