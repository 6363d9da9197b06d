using Engine.Core;
using Engine.Rendering;
using static Tintrill.Screens.MenuArt;

namespace Tintrill.Screens;

/// <summary>
/// The icons of the pause panel, the level select and the HUD's pause button, drawn from distance fields
/// in the outlined style (and with the shapes) of the menu's icons: pause, play, restart, levels, full screen, the colour-blind
/// aid's eye, a lock and the page arrows.
/// </summary>
public static class ComfortArt
{
    public const string Pause = "comfort/pause";
    public const string Play = "comfort/play";
    public const string Restart = "comfort/restart";
    public const string Levels = "comfort/levels";
    public const string Fullscreen = "comfort/fullscreen";
    public const string Eye = "comfort/eye";
    public const string Lock = "comfort/lock";
    public const string ArrowLeft = "comfort/arrow-left";
    public const string ArrowRight = "comfort/arrow-right";
    public const string Settings = "comfort/settings";

    public static void Register(Runtime runtime)
    {
        MenuArt.Register(runtime);
        var sprites = SpriteRegistry.Of(runtime);
        if (sprites.Contains(Pause))
        {
            return;
        }

        sprites.Register(Icon(Pause, static (x, y) => MathF.Min(Box(x, y, 46, 64, 12, 36, 5), Box(x, y, 82, 64, 12, 36, 5))));
        sprites.Register(Icon(Play, PlayDistance));
        sprites.Register(Icon(Restart, RestartDistance));
        sprites.Register(Icon(Levels, LevelsDistance));
        sprites.Register(Icon(Fullscreen, FullscreenDistance));
        sprites.Register(Icon(Eye, EyeDistance));
        sprites.Register(Icon(Lock, LockDistance));
        sprites.Register(Icon(ArrowLeft, static (x, y) => ArrowDistance(128 - x, y)));
        sprites.Register(Icon(ArrowRight, ArrowDistance));
        sprites.Register(Icon(Settings, SettingsDistance));
    }

    /// <summary>A triangle pointing right, its corners rounded.</summary>
    private static float PlayDistance(float x, float y)
    {
        var a = Segment(x, y, 42, 26, 42, 102);
        var b = Segment(x, y, 42, 26, 102, 64);
        var c = Segment(x, y, 42, 102, 102, 64);
        var edge = MathF.Min(a, MathF.Min(b, c));
        var inside = x > 42 && MathF.Abs(y - 64) < (102 - x) * (38f / 60f);
        return (inside ? -edge : edge) - 6f;
    }

    /// <summary>Most of a ring with an arrow head at its open end.</summary>
    private static float RestartDistance(float x, float y)
    {
        var dx = x - 64;
        var dy = y - 66;
        var r = MathF.Sqrt((dx * dx) + (dy * dy));
        var angle = MathF.Atan2(dy, dx);
        var ring = angle is > -1.9f and < -0.9f ? 1e3f : MathF.Abs(r - 34f) - 8f;
        var head = MathF.Min(Segment(x, y, 64, 32, 80, 14), Segment(x, y, 64, 32, 84, 46)) - 8f;
        return MathF.Min(ring, head);
    }

    /// <summary>A grid of four rounded tiles.</summary>
    private static float LevelsDistance(float x, float y)
    {
        var d = 1e3f;
        for (var i = 0; i < 2; i++)
        {
            for (var j = 0; j < 2; j++)
            {
                d = MathF.Min(d, Box(x, y, 42 + (44 * i), 42 + (44 * j), 16, 16, 5));
            }
        }

        return d;
    }

    /// <summary>Four corner brackets.</summary>
    private static float FullscreenDistance(float x, float y)
    {
        var d = 1e3f;
        foreach (var (cx, cy, sx, sy) in new[] { (26f, 26f, 1f, 1f), (102f, 26f, -1f, 1f), (26f, 102f, 1f, -1f), (102f, 102f, -1f, -1f) })
        {
            d = MathF.Min(d, MathF.Min(Segment(x, y, cx, cy, cx + (sx * 30), cy), Segment(x, y, cx, cy, cx, cy + (sy * 30))));
        }

        return d - 7f;
    }

    /// <summary>An eye: an almond with a round pupil.</summary>
    private static float EyeDistance(float x, float y)
    {
        var upper = MathF.Sqrt(((x - 64) * (x - 64)) + ((y - 112) * (y - 112))) - 70f;
        var lower = MathF.Sqrt(((x - 64) * (x - 64)) + ((y - 16) * (y - 16))) - 70f;
        var almond = MathF.Max(upper, lower);
        var pupil = MathF.Sqrt(((x - 64) * (x - 64)) + ((y - 64) * (y - 64))) - 16f;
        return MathF.Max(almond, -(MathF.Abs(pupil + 8f) - 4f));
    }

    /// <summary>A padlock: a body and a shackle.</summary>
    private static float LockDistance(float x, float y)
    {
        var body = Box(x, y, 64, 82, 36, 28, 8);
        var dx = x - 64;
        var dy = y - 52;
        var shackle = y < 60 ? MathF.Abs(MathF.Sqrt((dx * dx) + (dy * dy)) - 24f) - 7f : MathF.Min(MathF.Abs(Segment(x, y, 40, 52, 40, 60)) - 7f, MathF.Abs(Segment(x, y, 88, 52, 88, 60)) - 7f);
        return MathF.Min(body, shackle);
    }

    /// <summary>Two sliders: bars with a knob each.</summary>
    private static float SettingsDistance(float x, float y)
    {
        var bars = MathF.Min(Segment(x, y, 24, 44, 104, 44), Segment(x, y, 24, 84, 104, 84)) - 6f;
        var knobs = MathF.Min(Circle(x, y, 80, 44, 15), Circle(x, y, 46, 84, 15));
        return MathF.Min(bars, knobs);
    }

    /// <summary>A chevron pointing right.</summary>
    private static float ArrowDistance(float x, float y) =>
        MathF.Min(Segment(x, y, 46, 24, 86, 64), Segment(x, y, 86, 64, 46, 104)) - 12f;
}
