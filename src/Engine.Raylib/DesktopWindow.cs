using Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The game's window on the desktop: opened where it was last time (see <see cref="WindowPlacement"/>),
/// full screen on request (F11, Alt+Enter, the game's button), and remembered as it closes. While full
/// screen it keeps the windowed size and position to return to.
/// </summary>
public sealed class DesktopWindow : IWindowControl
{
    private WindowPlacement windowed;

    public DesktopWindow(WindowPlacement windowed) => this.windowed = windowed;

    public bool IsFullscreen => RL.IsWindowFullscreen();

    /// <summary>The displays there are, in screen coordinates.</summary>
    public static List<DisplayArea> Displays()
    {
        var displays = new List<DisplayArea>();
        for (var i = 0; i < RL.GetMonitorCount(); i++)
        {
            var at = RL.GetMonitorPosition(i);
            var w = RL.GetMonitorWidth(i);
            var h = RL.GetMonitorHeight(i);
            if (w > 0 && h > 0)
            {
                displays.Add(new DisplayArea((int)at.X, (int)at.Y, w, h));
            }
        }

        return displays;
    }

    /// <summary>Moves and sizes the open window as the placement says, fitted to the displays there are.</summary>
    public void Apply(WindowPlacement placement)
    {
        var fitted = placement.ClampTo(Displays());
        if (fitted != placement with { Fullscreen = fitted.Fullscreen })
        {
            Log.Info($"The window is fitted to the display: {fitted.Width}x{fitted.Height} at {fitted.X?.ToString() ?? "-"},{fitted.Y?.ToString() ?? "-"}.");
        }

        RL.SetWindowSize(fitted.Width, fitted.Height);
        if (fitted.X is { } x && fitted.Y is { } y)
        {
            RL.SetWindowPosition(x, y);
        }

        windowed = fitted with { Fullscreen = false };
        if (fitted.Fullscreen)
        {
            EnterFullscreen();
        }
    }

    public void ToggleFullscreen()
    {
        if (RL.IsWindowFullscreen())
        {
            RL.ToggleFullscreen();
            RL.SetWindowSize(windowed.Width, windowed.Height);
            if (windowed.X is { } x && windowed.Y is { } y)
            {
                RL.SetWindowPosition(x, y);
            }
        }
        else
        {
            windowed = Current();
            EnterFullscreen();
        }
    }

    /// <summary>How the window is now: the windowed size and position, and whether it is full screen.</summary>
    public WindowPlacement Remembered() =>
        RL.IsWindowFullscreen() ? windowed with { Fullscreen = true } : Current();

    private static WindowPlacement Current()
    {
        var at = RL.GetWindowPosition();
        return new WindowPlacement(RL.GetScreenWidth(), RL.GetScreenHeight(), (int)at.X, (int)at.Y, false);
    }

    private static void EnterFullscreen()
    {
        var monitor = RL.GetCurrentMonitor();
        RL.SetWindowSize(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        RL.ToggleFullscreen();
    }
}
