using Xunit.Abstractions;

namespace Engine.Tests.Desktop;

/// <summary>
/// Shapes and water at rest are drawn from pictures kept of them; the window must show what drawing every
/// frame whole (--redraw-all) shows, pixel for pixel up to rounding.
/// </summary>
public sealed class StillPicturesTest(ITestOutputHelper output) : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tintrill-still-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    // Level 1 on a first start: water pouring down a drawn line into the cup, whose face changed to a smile
    // long after the ground, posts and cup went into a picture; then the result over it all.
    [Theory]
    [InlineData("540x960", 300, true)]
    [InlineData("1280x720", 300, true)]
    [InlineData("540x960", 420, true)]
    public void Kept_pictures_show_what_a_whole_redraw_shows(string size, int frames, bool drawLine)
    {
        var (available, note) = ExecutableRun.Display();
        if (!available)
        {
            output.WriteLine($"Not run: {note}.");
            return;
        }

        var kept = Shot(size, frames, drawLine, redrawAll: false);
        var whole = Shot(size, frames, drawLine, redrawAll: true);
        Assert.Equal((whole.Width, whole.Height), (kept.Width, kept.Height));
        var worst = 0;
        var off = 0;
        for (var y = 0; y < whole.Height; y++)
        {
            for (var x = 0; x < whole.Width; x++)
            {
                var (a, b) = (kept[x, y], whole[x, y]);
                var d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                worst = Math.Max(worst, d);
                off += d > 3 ? 1 : 0;
            }
        }

        Assert.True(off == 0, $"{off} pixels differ by more than 3 (worst {worst})");
    }

    private PngImage Shot(string size, int frames, bool drawLine, bool redrawAll)
    {
        var name = $"{size}-{frames}-{(redrawAll ? "whole" : "kept")}";
        var data = Path.Combine(root, name);
        var shot = Path.Combine(root, name + ".png");
        var (w, h) = (int.Parse(size.Split('x')[0]), int.Parse(size.Split('x')[1]));

        // Under the hint's dashes: from above the left post down to the cup (as fractions of the window).
        var line = $"{(int)(w * 0.17)},{(int)(h * 0.46)},{(int)(w * 0.65)},{(int)(h * 0.58)}@30";
        List<string> args = ["--data-dir", data, "--windowed", size, "--frames", frames.ToString(), "--screenshot", shot];
        if (drawLine)
        {
            args.AddRange(["--drag", line]);
        }

        if (redrawAll)
        {
            args.Add("--redraw-all");
        }

        var run = ExecutableRun.Run(args, needsDisplay: true, TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        return PngImage.Read(shot);
    }
}
