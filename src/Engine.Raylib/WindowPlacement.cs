using Engine.Core;

namespace Engine.Raylib;

/// <summary>A display's area on the desktop, in screen coordinates.</summary>
public readonly record struct DisplayArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window opens and how large: remembered in the settings store when the game closes, restored
/// at the next start and moved onto a display that exists (a display unplugged since, a position far off
/// screen). The command line's <c>--windowed</c> and <c>--fullscreen</c> win over what is remembered.
/// </summary>
public readonly record struct WindowPlacement(int Width, int Height, int? X, int? Y, bool Fullscreen)
{
    public const string WidthKey = "window_width";
    public const string HeightKey = "window_height";
    public const string XKey = "window_x";
    public const string YKey = "window_y";
    public const string FullscreenKey = "window_fullscreen";

    /// <summary>The smallest window the game opens (and lets the player make).</summary>
    public const int MinWidth = 180;
    public const int MinHeight = 320;

    /// <summary>Pixels of the window that must lie on a display each way for it to be pushed inside rather than centred.</summary>
    public const int GrabMargin = 48;

    /// <summary>The remembered placement, or null when none (or no usable size) is stored.</summary>
    public static WindowPlacement? Read(SettingsStore store)
    {
        if (!store.Has(WidthKey) || !store.Has(HeightKey))
        {
            return null;
        }

        var width = store.GetInt(WidthKey, 0);
        var height = store.GetInt(HeightKey, 0);
        if (width < 64 || height < 64 || width > 16384 || height > 16384)
        {
            Log.Warning($"The remembered window size {width}x{height} is not usable; the default is used.");
            return null;
        }

        int? x = store.Has(XKey) && store.Has(YKey) ? store.GetInt(XKey, 0) : null;
        int? y = x != null ? store.GetInt(YKey, 0) : null;
        return new WindowPlacement(width, height, x, y, store.GetBool(FullscreenKey, false));
    }

    public void Write(SettingsStore store)
    {
        store.SetNumber(WidthKey, Width);
        store.SetNumber(HeightKey, Height);
        if (X is { } x && Y is { } y)
        {
            store.SetNumber(XKey, x);
            store.SetNumber(YKey, y);
        }

        store.SetBool(FullscreenKey, Fullscreen);
    }

    /// <summary>
    /// What to open: the command line's size or full screen when it names one, else the remembered
    /// placement, else the defaults of the options.
    /// </summary>
    public static WindowPlacement Choose(CommandLineOptions options, WindowPlacement? remembered)
    {
        if (options.WindowSizeGiven)
        {
            return new WindowPlacement(options.WindowWidth, options.WindowHeight, null, null, false);
        }

        if (options.Fullscreen)
        {
            var size = remembered ?? new WindowPlacement(options.WindowWidth, options.WindowHeight, null, null, true);
            return size with { Fullscreen = true };
        }

        return remembered ?? new WindowPlacement(options.WindowWidth, options.WindowHeight, null, null, false);
    }

    /// <summary>
    /// A first window (neither remembered nor given on the command line) at the display's scale, so that the
    /// game is as large on a high-DPI display as on an ordinary one: its size times <paramref name="scale"/>,
    /// shrunk with its shape kept to at most nine tenths of the display it opens on. A remembered or given
    /// size is in pixels already and stays.
    /// </summary>
    public WindowPlacement AtDisplayScale(float scale, bool sizeChosen, IReadOnlyList<DisplayArea> displays)
    {
        if (sizeChosen || !float.IsFinite(scale) || scale <= 1f)
        {
            return this;
        }

        if (displays.Count > 0)
        {
            var display = displays[0];
            scale = MathF.Min(scale, MathF.Max(1f, 0.9f * MathF.Min(display.Width / (float)Width, display.Height / (float)Height)));
        }

        return this with { Width = (int)MathF.Round(Width * scale), Height = (int)MathF.Round(Height * scale) };
    }

    /// <summary>
    /// Fits the placement to the displays there are: no larger than the display nearest its top middle, and
    /// pushed inside that display; a window that hardly touches it is moved to the display's middle. With
    /// no display known the placement stays as it is.
    /// </summary>
    public WindowPlacement ClampTo(IReadOnlyList<DisplayArea> displays)
    {
        if (displays.Count == 0)
        {
            return this;
        }

        var display = displays[0];
        if (X is { } x0 && Y is { } y0)
        {
            display = Nearest(displays, x0 + (Width / 2), y0);
        }

        var width = Math.Clamp(Width, Math.Min(MinWidth, display.Width), Math.Max(1, display.Width));
        var height = Math.Clamp(Height, Math.Min(MinHeight, display.Height), Math.Max(1, display.Height));
        if (X is not { } x || Y is not { } y)
        {
            return this with { Width = width, Height = height };
        }

        if (!Overlaps(display, x, y, width, height))
        {
            x = display.X + ((display.Width - width) / 2);
            y = display.Y + ((display.Height - height) / 2);
        }

        x = Math.Clamp(x, display.X, display.X + display.Width - width);
        y = Math.Clamp(y, display.Y, display.Y + display.Height - height);
        return this with { Width = width, Height = height, X = x, Y = y };
    }

    /// <summary>Whether at least <see cref="GrabMargin"/> pixels of the window lie on the display each way: then it is only pushed inside.</summary>
    private static bool Overlaps(DisplayArea d, int x, int y, int width, int height)
    {
        var across = Math.Min(x + width, d.X + d.Width) - Math.Max(x, d.X);
        var down = Math.Min(y + height, d.Y + d.Height) - Math.Max(y, d.Y);
        return across >= Math.Min(GrabMargin, width) && down >= Math.Min(GrabMargin, height);
    }

    private static DisplayArea Nearest(IReadOnlyList<DisplayArea> displays, int px, int py)
    {
        var best = displays[0];
        var bestDistance = long.MaxValue;
        foreach (var d in displays)
        {
            long dx = Math.Max(0, Math.Max(d.X - px, px - (d.X + d.Width - 1)));
            long dy = Math.Max(0, Math.Max(d.Y - py, py - (d.Y + d.Height - 1)));
            var distance = (dx * dx) + (dy * dy);
            if (distance < bestDistance)
            {
                best = d;
                bestDistance = distance;
            }
        }

        return best;
    }
}
