namespace Engine.Tests.Desktop;

/// <summary>
/// Shapes and water at rest are drawn from pictures kept of them; the window must show what drawing every
/// frame whole (--redraw-all) shows, pixel for pixel up to rounding.
/// </summary>
public sealed class StillPicturesTest : IDisposable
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
    // (about frame 260) long after the ground, posts and cup went into a picture, in a tall and a wide window;
    // level 1 won and level 2 begun with Enter once the result shows (the pictures made anew for its ground
    // and posts). The cups scene: water at rest in two cups (from about frame 100), its picture kept while
    // faces blink beside it. Small windows and no more frames than that: the frames are paced at 60 a
    // second, so they are most of the time; the kept and the whole run go side by side.
    [Theory]
    [InlineData("", "270x480", 300, true)]
    [InlineData("", "640x360", 300, true)]
    [InlineData("", "270x480", 500, true)]
    [InlineData("cups", "270x480", 300, false)]
    public async Task Kept_pictures_show_what_a_whole_redraw_shows(string scene, string size, int frames, bool drawLine)
    {
        ExecutableRun.RequireDisplay();

        var keptRun = Task.Run(() => Shot(scene, size, frames, drawLine, redrawAll: false));
        var wholeRun = Task.Run(() => Shot(scene, size, frames, drawLine, redrawAll: true));
        await Task.WhenAll(keptRun, wholeRun);
        var (kept, whole) = (keptRun.Result, wholeRun.Result);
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

        // And the kept way did keep: in the level the shapes' pictures, in the cups scene the resting water's.
        var log = File.ReadAllText(Path.Combine(root, Name(scene, size, frames, redrawAll: false), "Tintrill.log"));
        var line = System.Text.RegularExpressions.Regex.Match(log, @"Kept pictures: (\d+) drawn anew; the water's picture kept in (\d+) of");
        Assert.True(line.Success, "no line on kept pictures in the log");
        if (scene == "")
        {
            // The ground, posts and pipe in a picture, drawn anew now and then (a face changed), not each frame.
            Assert.InRange(int.Parse(line.Groups[1].Value), 1, frames / 4);
        }
        else
        {
            Assert.True(int.Parse(line.Groups[2].Value) > frames / 3, line.Value);
        }

        Assert.DoesNotContain("Kept pictures", File.ReadAllText(Path.Combine(root, Name(scene, size, frames, redrawAll: true), "Tintrill.log")));
    }

    private static string Name(string scene, string size, int frames, bool redrawAll) => $"{scene}-{size}-{frames}-{(redrawAll ? "whole" : "kept")}";

    private PngImage Shot(string scene, string size, int frames, bool drawLine, bool redrawAll)
    {
        var name = Name(scene, size, frames, redrawAll);
        var data = Path.Combine(root, name);
        var shot = Path.Combine(Directory.CreateDirectory(root).FullName, name + ".png");
        var (w, h) = (int.Parse(size.Split('x')[0]), int.Parse(size.Split('x')[1]));

        // Under the hint's dashes: from above the left post down to the cup (as fractions of the window).
        var line = $"{(int)(w * 0.17)},{(int)(h * 0.46)},{(int)(w * 0.65)},{(int)(h * 0.58)}@30";
        List<string> args = ["--data-dir", data, "--windowed", size, "--frames", frames.ToString(), "--screenshot", shot];
        if (scene != "")
        {
            args.AddRange(["--scene", scene]);
        }

        if (drawLine)
        {
            args.AddRange(["--drag", line]);
        }

        // Long enough for the win: Enter on the result (shown from about frame 380) goes on to the next level.
        if (scene == "" && frames > 400)
        {
            args.AddRange(["--key", "Enter@400"]);
        }

        if (redrawAll)
        {
            args.Add("--redraw-all");
        }

        // Each run on a display of its own: the two windows side by side would cover each other on one.
        var run = ExecutableRun.Run(args, needsDisplay: true, ownDisplay: true, TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        return PngImage.Read(shot);
    }
}
