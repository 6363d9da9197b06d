/*
 * Records a replay of level 1 in the test process, writes it to a file and has the built game play
 * it back, once in a window and once headless. The log must then name the same state and end frame
 * as the recording, so a playback that drifts fails even if it still wins.
 */
using Engine.Tests.Desktop;
using Game.Tests.Shell;
using Tintrill.Progress;

namespace Game.Tests.Desktop;

/// <summary>The executable plays a replay given on its command line back, in a window and headless, to the state it was recorded in.</summary>
[Collection("SecurePrefs")]
public sealed class ReplayRunTest : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tintrill-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SecurePrefs.ResetForTests();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_replay_on_the_command_line_plays_back_to_its_recorded_state(bool headless)
    {
        // Stands before the choice of mode, so the headless case depends on it too.
        ExecutableRun.RequireDisplay();

        var recorded = ReplayTest.Record(1);
        var file = Path.Combine(Directory.CreateDirectory(folder).FullName, "level-1.replay");
        File.WriteAllText(file, recorded.Write());
        var data = Path.Combine(folder, "data");
        // Runs 120 frames past the recorded end, so a recording that ends at frame 500 gets 620.
        string[] args = ["--replay", file, "--frames", (recorded.EndFrame + 120).ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data];
        var run = ExecutableRun.Run(headless ? [.. args, "--headless"] : args, needsDisplay: !headless, TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");

        var log = File.ReadAllText(Path.Combine(data, "Tintrill.log"));
        Assert.Contains($"replay of level 1 played back: won, 3 stars, state {recorded.State} at frame {recorded.EndFrame}", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[Error]", log, StringComparison.Ordinal);
    }
}
