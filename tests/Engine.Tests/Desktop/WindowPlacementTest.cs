/*
 * Follows a window's size, position and fullscreen flag from the settings file to the window that
 * opens: stored and read back through SettingsStore, weighed against the command line by Choose,
 * scaled by AtDisplayScale and fitted by ClampTo. The displays are passed in as plain rectangles,
 * so no real screen is involved. xUnit builds a new instance for each theory row, so each row
 * starts with an empty folder of its own, which Dispose removes.
 */
using Engine.Core;
using Engine.Raylib;

namespace Engine.Tests.Desktop;

/// <summary>The remembered window: stored in the settings file, restored, fitted to a display that exists.</summary>
public sealed class WindowPlacementTest : IDisposable
{
    /// <summary>
    /// Side by side with no gap: the second display covers x from 1920 to 3200 and is 56 pixels
    /// shorter than the first. The expected positions in Fitted are worked out from these numbers.
    /// </summary>
    private static readonly DisplayArea[] TwoDisplays = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    private readonly string folder = Directory.CreateTempSubdirectory("tintrill-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_window_of_the_last_run_is_restored_from_the_settings_file_of_the_data_folder()
    {
        var closing = SettingsStore.Open(folder);
        new WindowPlacement(1280, 720, 300, 120, Fullscreen: false).Write(closing);
        Assert.True(closing.Save());

        // Opens a second store on the same folder, so the values have to come from what Save wrote
        // and not from the first store's memory.
        var remembered = WindowPlacement.Read(SettingsStore.Open(folder));
        Assert.Equal(new WindowPlacement(1280, 720, 300, 120, false), remembered);
        Assert.Equal(remembered, WindowPlacement.Choose(new CommandLineOptions(), remembered));
        // The window spans x 300 to 1580 and y 120 to 840, wholly inside the first display, so
        // fitting must leave it alone.
        Assert.Equal(remembered, remembered!.Value.ClampTo(TwoDisplays));
    }

    /// <summary>
    /// A window that touches no display is centred on the nearest one: from 3400 it goes to x =
    /// 1920 + (1280 - 800) / 2 = 2160 and y = (1024 - 600) / 2 = 212. One that overlaps a display
    /// is only pushed inside the display holding the larger part of it: 1500,700 becomes 1920 - 800
    /// = 1120 and 1080 - 600 = 480. Without a position nothing is moved.
    /// </summary>
    public static TheoryData<string, WindowPlacement, WindowPlacement> Fitted => new()
    {
        // why, remembered, opened
        { "on the second display", new(800, 600, 2100, 100, false), new(800, 600, 2100, 100, false) },
        { "far off every display", new(800, 600, -5000, 9000, false), new(800, 600, 560, 240, false) },
        { "its display unplugged", new(800, 600, 3400, 200, false), new(800, 600, 2160, 212, false) },
        { "title bar above the top", new(800, 600, 100, -300, false), new(800, 600, 100, 0, false) },
        { "hanging off the bottom right", new(800, 600, 1500, 700, false), new(800, 600, 1120, 480, false) },
        { "mostly on the second display", new(800, 600, 1800, 500, false), new(800, 600, 1920, 424, false) },
        { "larger than its display", new(2560, 1440, 0, 0, true), new(1920, 1080, 0, 0, true) },
        { "no position remembered", new(600, 900, null, null, false), new(600, 900, null, null, false) },
    };

    [Theory]
    [MemberData(nameof(Fitted))]
    public void A_remembered_window_is_fitted_to_a_display_that_exists(string why, WindowPlacement remembered, WindowPlacement opened)
    {
        _ = why;
        Assert.Equal(opened, remembered.ClampTo(TwoDisplays));
    }

    /// <summary>
    /// At scale 3 the window would be 1620 by 2880; the height is cut to 0.9 * 2160 = 1944 and the
    /// width follows as 1944 * 540 / 960 = 1093.5, cut to 1093. At scale 2 the height of 1920 still
    /// fits. A scale that is not a number leaves the size as it was.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 540, 960)]
    [InlineData(1.5f, false, 810, 1440)]
    [InlineData(2f, false, 1080, 1920)]
    [InlineData(1.5f, true, 540, 960)] // remembered or given: pixels already
    [InlineData(3f, false, 1093, 1944)] // no more than nine tenths of the 2160 high display, shape kept
    [InlineData(float.NaN, false, 540, 960)]
    public void A_first_window_opens_at_the_display_scale_and_fits_its_display(float scale, bool sizeChosen, int width, int height)
    {
        var opened = new WindowPlacement(540, 960, null, null, false).AtDisplayScale(scale, sizeChosen, [new DisplayArea(0, 0, 3840, 2160)]);
        Assert.Equal(new WindowPlacement(width, height, null, null, false), opened);
    }

    [Theory]
    [InlineData("--windowed 640x480", 640, 480, false)]
    [InlineData("--fullscreen", 1280, 720, true)]
    [InlineData("", 1280, 720, false)]
    public void The_command_line_wins_over_the_remembered_window(string args, int width, int height, bool fullscreen)
    {
        // Dropping empty entries turns the row with no arguments into an empty list instead of one
        // empty argument.
        var options = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Options!;
        var chosen = WindowPlacement.Choose(options, new WindowPlacement(1280, 720, 10, 10, false));
        Assert.Equal((width, height, fullscreen), (chosen.Width, chosen.Height, chosen.Fullscreen));
        Assert.Equal(new WindowPlacement(540, 960, null, null, false), WindowPlacement.Choose(new CommandLineOptions(), null));
    }

    /// <summary>
    /// Damaged means the text cannot be used as a settings object: no JSON, an array at the root,
    /// or a name with half a surrogate pair. A width that is a word or only 20 is a bad value in a
    /// sound file, so no copy is set aside, yet the good height is not used alone either.
    /// </summary>
    [Theory]
    [InlineData("not json at all", true)]
    [InlineData("[1, 2]", true)]
    [InlineData("""{"window_width": "wide", "window_height": 700}""", false)]
    [InlineData("""{"window_\ud800": 1, "window_height": 700}""", true)]
    [InlineData("""{"window_width": 20, "window_height": 700}""", false)]
    public void A_damaged_or_odd_settings_file_opens_the_default_window_and_a_damaged_one_is_kept_aside(string text, bool damaged)
    {
        var path = Path.Combine(folder, SettingsStore.FileName);
        File.WriteAllText(path, text);
        // Capture has to begin before Open and Read, or their warnings would be missed.
        using var log = Log.Capture();
        var store = SettingsStore.Open(folder);
        Assert.Null(WindowPlacement.Read(store));
        Assert.NotEmpty(log.Messages(LogLevel.Warning));
        Assert.Equal(damaged, File.Exists(path + ".damaged"));
        if (damaged)
        {
            Assert.Equal(text, File.ReadAllText(path + ".damaged"));
        }

        // A bad file must not stop later saves: the new value is read back as 0.5, where the
        // fallback of 1 would show that it was lost.
        store.SetNumber("music_volume", 0.5);
        Assert.True(store.Save());
        Assert.Equal(0.5f, SettingsStore.Open(folder).GetFloat("music_volume", 1f));
        Assert.False(File.Exists(path + ".tmp"));
    }
}
