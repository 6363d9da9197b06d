using System.Text.Json;
using Engine.Tests.Desktop;

namespace Game.Tests.Desktop;

/// <summary>
/// The real executable on displays that are not a plain 1:1 screen: a window manager that makes the window
/// smaller than asked, and a high-DPI display. The picture fills the window it got, sky at the top and earth
/// at the bottom, and a first window opens at the display's scale.
/// </summary>
public sealed class WindowSizeTest : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tintrill-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public static TheoryData<string, string, string, string[], string[], int, int> Sessions => new()
    {
        // why, screen, set-up, tools, arguments, window width and height
        { "a window manager keeps a window taller than the screen to the screen", "1920x1080x24", "openbox & sleep 1", ["openbox"], ["--windowed", "1920x1200"], 1920, 1080 },
        { "a display at 1.5 times (144 dpi) opens the first window 1.5 times as large", "3840x2160x24", "printf 'Xft.dpi:\\t144\\n' | xrdb -nocpp -merge", ["xrdb"], [], 810, 1440 },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void The_picture_fills_the_window_it_got_and_a_first_window_follows_the_display_scale(string why, string screen, string setUp, string[] tools, string[] args, int width, int height)
    {
        ExecutableRun.RequireDisplay(["xvfb-run", .. tools]);
        var data = Path.Combine(folder, "data");
        var shot = Path.Combine(folder, "shot.png");
        Directory.CreateDirectory(folder);
        var run = ExecutableRun.RunInSession(screen, setUp, [.. args, "--frames", "30", "--screenshot", shot, "--data-dir", data], TimeSpan.FromSeconds(90), tools);
        Assert.True(run != null, $"{why}: needs xvfb-run and {string.Join(", ", tools)} (.ci/run installs them)");
        Assert.True(run.Value.ExitCode == 0, $"{why}: exit {run.Value.ExitCode}: {run.Value.Error}");

        var png = PngImage.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        var sky = png[width / 2, 4];
        Assert.True(sky.B > sky.R, $"{why}: top pixel {sky}");
        // A squeezed picture left a band of the clearing colour (sky) along the bottom.
        for (var y = height - 24; y < height; y += 4)
        {
            var earth = png[width / 2, y];
            Assert.True(earth.R < 110 && earth.G < 90 && earth.R > earth.B, $"{why}: pixel {earth} at y {y} of {height} is not earth");
        }

        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        Assert.Equal((width, height), (settings.RootElement.GetProperty("window_width").GetInt32(), settings.RootElement.GetProperty("window_height").GetInt32()));
    }
}
