/*
 * Starts the built game as a separate process and judges it from outside, by exit code, output,
 * log and saved picture. Each case passes its own data folder, so runs share no log. The folder's
 * path is chosen up front but the folder is not created, which is why Dispose first asks whether
 * it exists.
 */
namespace Engine.Tests.Desktop;

public sealed class ExecutableTest : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tintrill-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDir))
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Theory]
    [InlineData("placeholder", "540x960", 540, 960)]
    [InlineData("showcase", "720x900", 720, 900)]
    public void A_screenshot_run_saves_a_real_picture_of_the_window(string scene, string size, int width, int height)
    {
        // Comes first so that a machine without a display skips the test before any folder is
        // made.
        ExecutableRun.RequireDisplay();

        // The folder must exist before the run, because the command line refuses a screenshot path
        // in a missing folder.
        var shot = Path.Combine(Directory.CreateDirectory(dataDir).FullName, $"{scene}.png");
        var run = ExecutableRun.Run(["--scene", scene, "--windowed", size, "--screenshot", shot, "--frames", "8", "--data-dir", dataDir], needsDisplay: true, TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");

        var png = PngImage.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        // A blank or single-coloured window would also have the right size; more than 50 colours
        // shows that something was drawn.
        Assert.True(png.CountColours() > 50, $"only {png.CountColours()} colours");

        // The calm sky at the top is lighter blue than the warm bottom is.
        var top = png[width / 2, 4];
        Assert.True(top.B > top.R, $"top pixel {top}");
        Assert.Contains("Screenshot saved", File.ReadAllText(Path.Combine(dataDir, "Tintrill.log")));
    }

    [Fact]
    public void A_headless_run_plays_its_frames_then_quits_cleanly_and_logs_to_the_data_folder()
    {
        var run = ExecutableRun.Run(["--headless", "--frames", "30", "--scene", "showcase", "--data-dir", dataDir], needsDisplay: false, TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        Assert.Contains("Headless run finished after 30 frames.", run.Output);
        Assert.Contains("Headless run finished after 30 frames.", File.ReadAllText(Path.Combine(dataDir, "Tintrill.log")));
    }

    /// <summary>
    /// The options in the last row are well formed; it is the unknown scene name that must lead to
    /// the same exit code and usage text.
    /// </summary>
    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--frames", "many")]
    [InlineData("--headless", "--frames", "3", "--scene", "nowhere")]
    public void Bad_command_lines_print_the_usage_and_exit_with_2(params string[] args)
    {
        var run = ExecutableRun.Run([.. args, "--data-dir", dataDir], needsDisplay: false, TimeSpan.FromSeconds(60));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Usage: Tintrill", run.Error);
    }
}
