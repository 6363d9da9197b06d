/*
 * Starts the built game in a child process and checks what it leaves behind: exit code, error
 * text, log, save files and screenshots. The tests that look at pixels first ask for a display,
 * let the game write a PNG after a fixed number of frames and sample a few points of it. The
 * others run headless or with the display taken away. Each test works in a temporary folder of its
 * own, with the game's data folder below it, and Dispose deletes both.
 */
using Engine.Tests.Desktop;

namespace Game.Tests.Desktop;

/// <summary>The real executable under a (virtual) display: the game opens its first level by default.</summary>
public sealed class GameExecutableTest : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tintrill-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Only names the path. The tests leave making it to the game, because two of them assert that
    /// a refused start has not created it.
    /// </summary>
    private string DataDir => Path.Combine(folder, "data");

    /// <summary>
    /// Reads the file afresh at each use and throws when there is none, so it is used after a run
    /// that got far enough to write a log.
    /// </summary>
    private string LogText => File.ReadAllText(Path.Combine(DataDir, "Tintrill.log"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("1280x720", 1280, 720)]
    public void The_game_starts_on_the_first_level_draws_it_and_exits_cleanly(string size, int width, int height)
    {
        ExecutableRun.RequireDisplay();

        // The folder is made before the run because the game refuses a --screenshot path whose
        // folder does not exist.
        var shot = Path.Combine(Directory.CreateDirectory(folder).FullName, "level.png");
        var run = ExecutableRun.Run(["--windowed", size, "--screenshot", shot, "--frames", "20", "--data-dir", DataDir], needsDisplay: true, TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");

        var png = PngImage.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));

        // Sky above, dark earth below the ground line, and a dark block in between.
        var sky = png[width / 2, 4];
        // Comparing channels instead of exact colours leaves room for a gradient or a changed
        // shade, as long as blue outweighs red.
        Assert.True(sky.B > sky.R, $"top pixel {sky}");
        var earth = png[width / 2, height - 4];
        // Red above blue sets the earth apart from the sky, and the upper bounds demand that it is
        // dark.
        Assert.True(earth.R < 110 && earth.G < 90 && earth.R > earth.B, $"bottom pixel {earth}");

        var log = LogText;
        Assert.Contains("(QUELM) Game Start", log);
        Assert.Contains("(QUELM) Level Started : 1,", log);
        Assert.Contains("Screenshot saved", log);
        Assert.DoesNotContain("[Error]", log);

        // Closing the window saved the store.
        Assert.True(File.Exists(Path.Combine(DataDir, "save.dat")), "no save.dat after closing");
    }

    [Fact]
    public void The_first_frame_already_shows_the_level_through_the_start_up_fade_and_the_log_says_when()
    {
        ExecutableRun.RequireDisplay();

        var shot = Path.Combine(Directory.CreateDirectory(folder).FullName, "first.png");
        var run = ExecutableRun.Run(["--screenshot", shot, "--frames", "1", "--data-dir", DataDir], needsDisplay: true, TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");

        // The sky, dimmed, not the fade's black.
        var png = PngImage.Read(shot);
        var sky = png[png.Width / 2, 4];
        // A fully black pixel fails both halves; the floor of 60 also rejects a sky that is still
        // almost hidden by the fade.
        Assert.True(sky.B > sky.R && sky.B > 60, $"top pixel {sky}");
        Assert.Matches(@"First frame shown \d+ ms after the process started", LogText);
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("missing")]
    [InlineData("unknown template")]
    public void A_broken_level_shows_its_error_on_screen_and_changes_nothing_stored(string fault)
    {
        ExecutableRun.RequireDisplay();

        // A first run makes the store; the broken one must leave it as it was.
        var good = ExecutableRun.Run(["--headless", "--frames", "3", "--data-dir", DataDir], needsDisplay: false, TimeSpan.FromSeconds(60));
        Assert.True(good.ExitCode == 0, $"exit {good.ExitCode}: {good.Error}");
        // Keeps the bytes of each save file by path; the pattern also takes in names that go on
        // after save.dat, such as a backup.
        var stored = Directory.GetFiles(DataDir, "save.dat*").ToDictionary(f => f, File.ReadAllBytes);
        // With nothing stored, the comparison loop at the end would pass without checking
        // anything.
        Assert.NotEmpty(stored);

        var levels = Directory.CreateDirectory(Path.Combine(folder, "levels", "Levels", "main")).FullName;
        var root = RepoPaths.Root;
        var shipped = File.ReadAllBytes(Path.Combine(root, "data", "Levels", "main", "level_1.txt"));
        // The case "missing" has no branch: the levels folder stays empty, so there is no
        // level_1.txt to open.
        switch (fault)
        {
            case "cut short":
                File.WriteAllBytes(Path.Combine(levels, "level_1.txt"), shipped[..(shipped.Length / 2)]);
                break;
            case "unknown template":
                // Both names have 13 characters, so the file keeps its length and only the
                // template name is wrong.
                File.WriteAllBytes(Path.Combine(levels, "level_1.txt"), Rename(shipped, "GroundShape2D", "GroundShapeXY"));
                break;
        }

        var shot = Path.Combine(Directory.CreateDirectory(folder).FullName, "broken.png");
        var run = ExecutableRun.Run(["--screenshot", shot, "--frames", "20", "--data-dir", DataDir, "--levels-dir", Path.Combine(folder, "levels")], needsDisplay: true, TimeSpan.FromSeconds(90));
        // A level that cannot start is shown to the player and does not end the game, so the exit
        // code is still 0.
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        Assert.Contains("[Error] Level 1 cannot start:", LogText);

        // The cream error panel covers the middle of the window.
        var png = PngImage.Read(shot);
        var middle = png[png.Width / 2, (png.Height / 2) + 60];
        Assert.True(middle.R > 240 && middle.G > 230 && middle.B > 210, $"middle pixel {middle}");

        // Compares byte for byte; a file that has vanished makes the read throw, which fails the
        // test as well.
        foreach (var (path, bytes) in stored)
        {
            Assert.Equal(bytes, File.ReadAllBytes(path));
        }
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_sentence_and_exits_with_1_before_making_its_data_folder()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "Windows and macOS always have a display; the refusal is for a Linux machine without one.");

        // The two trailing names are the variables that the expected sentence reports as not set.
        var run = ExecutableRun.Run(["--data-dir", DataDir], needsDisplay: false, TimeSpan.FromSeconds(60), "DISPLAY", "WAYLAND_DISPLAY");

        Assert.Equal(1, run.ExitCode);
        // Equality after trimming only the ends means that the error stream holds this sentence
        // and nothing more, such as a stack trace.
        Assert.Equal(
            "Tintrill needs a display to open its window, and there is none (neither DISPLAY nor WAYLAND_DISPLAY is set); run it with --headless to play without one.",
            run.Error.Trim());
        Assert.Equal("", run.Output);
        Assert.False(Directory.Exists(DataDir), "a data folder was made for nothing");
    }

    [Fact]
    public void An_unknown_scene_is_refused_before_the_data_folder_is_touched()
    {
        var run = ExecutableRun.Run(["--headless", "--frames", "3", "--scene", "nosuch", "--data-dir", DataDir], needsDisplay: false, TimeSpan.FromSeconds(60));

        Assert.Equal(2, run.ExitCode);
        // The expected text stops after "autoplay,", so scenes listed later can change without
        // touching this test.
        Assert.StartsWith("Tintrill: unknown scene 'nosuch' (known: Editor, Game, autoplay,", run.Error);
        Assert.False(Directory.Exists(DataDir), "the data folder was made");
    }

    [Fact]
    public void The_finished_game_preview_named_in_the_help_opens()
    {
        var run = ExecutableRun.Run(["--headless", "--frames", "3", "--scene", "menu-finished", "--data-dir", DataDir], needsDisplay: false, TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        // Exit code 0 alone would not show which scene ran; the log line proves that the requested
        // one was taken.
        Assert.Contains("Tintrill starting: scene 'menu-finished'", LogText);
        Assert.DoesNotContain("[Error]", LogText);
    }

    /// <summary>The same document with a template name swapped for another of the same length.</summary>
    private static byte[] Rename(byte[] document, string from, string to)
    {
        // Latin-1 maps each byte to one character and back, so bytes outside ASCII come through
        // the round trip unchanged.
        var text = System.Text.Encoding.Latin1.GetString(document);
        // Without this check a name that no longer occurs in the level would leave the document
        // intact, and the test would run a sound level.
        Assert.Contains(from, text);
        return System.Text.Encoding.Latin1.GetBytes(text.Replace(from, to));
    }
}
