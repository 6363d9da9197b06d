/*
 * Draws the menu's sprites from signed distance functions and registers them by name, so that UI
 * code can refer to them as plain strings. Register pairs names with shape functions, and Icon
 * turns such a pair into a sprite painted by SpriteArt. Distances are negative inside a shape: a
 * minimum joins two shapes, and a maximum with a negated one cuts a hole.
 */
using Engine.Core;
using Engine.Rendering;

namespace Tintrill.Screens;

/// <summary>The menu's icons, drawn from distance fields in the game's outlined style: music, sounds, vibration, home, and the strike over a switch that is off.</summary>
public static class MenuArt
{
    public const string Music = "menu/music";
    public const string Sounds = "menu/sounds";
    public const string Vibration = "menu/vibration";
    public const string Home = "menu/home";
    public const string Off = "menu/off";
    public const string Drop = "menu/drop";

    /// <summary>
    /// The shapes' coordinates are written for this 128 grid, with y growing downwards; changing it
    /// alone would not scale them.
    /// </summary>
    private const int Size = 128;

    public static void Register(Runtime runtime)
    {
        var sprites = SpriteRegistry.Of(runtime);
        // Music stands for the whole set, so register new icons below this check, together with
        // the others.
        if (sprites.Contains(Music))
        {
            return;
        }

        sprites.Register(Icon(Music, MusicDistance));
        sprites.Register(Icon(Sounds, SoundsDistance));
        sprites.Register(Icon(Vibration, VibrationDistance));
        sprites.Register(Icon(Home, HomeDistance));
        sprites.Register(Icon(Drop, DropDistance));
        sprites.Register(new Sprite(Off, Size, Size, (p, w, h) =>
            SpriteArt.Paint(p, w, h, (x, y) => Segment(x, y, 24, 24, 104, 104) - 7f, ScreenArt.Coral, 5f, SpriteArt.Outline, 0.1f)));
    }

    /// <summary>
    /// The white fill lets Image.Color tint the sprite, as the title's drops do.
    /// </summary>
    internal static Sprite Icon(string name, Func<float, float, float> distance) =>
        new(name, Size, Size, (p, w, h) => SpriteArt.Paint(p, w, h, distance, Engine.Core.Color.White, 6f, SpriteArt.Outline, 0.15f));

    internal static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r;

    internal static float Box(float x, float y, float cx, float cy, float hw, float hh, float r) => SpriteArt.RoundedBoxDistance(x - cx, y - cy, hw, hh, r);

    /// <summary>
    /// Unsigned distance to a line; callers subtract half the thickness. The ends must differ,
    /// since the squared length is the divisor. For (26,44)–(26,84), point (26,94) gives t = 1.25,
    /// clamped to 1, hence distance 10.
    /// </summary>
    internal static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        var ex = bx - ax;
        var ey = by - ay;
        var t = Math.Clamp((((x - ax) * ex) + ((y - ay) * ey)) / ((ex * ex) + (ey * ey)), 0f, 1f);
        var dx = x - (ax + (ex * t));
        var dy = y - (ay + (ey * t));
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }

    /// <summary>A pair of beamed notes.</summary>
    private static float MusicDistance(float x, float y)
    {
        var heads = MathF.Min(Circle(x, y, 40, 92, 15), Circle(x, y, 90, 82, 15));
        var stems = MathF.Min(Box(x, y, 51, 58, 5, 34, 3), Box(x, y, 101, 48, 5, 34, 3));
        var beam = Segment(x, y, 51, 28, 101, 18) - 9f;
        return MathF.Min(heads, MathF.Min(stems, beam));
    }

    /// <summary>A speaker with two waves.</summary>
    private static float SoundsDistance(float x, float y)
    {
        var box = Box(x, y, 34, 64, 12, 16, 4);
        // Kept to x 38–66, where 1.3·|y - 64| < 30 reaches about 23 up and down.
        var cone = MathF.Max(Segment(x, y, 38, 64, 66, 64) - 30f + (MathF.Abs(y - 64) * 0.3f), MathF.Abs(x - 52) - 14f);
        var r = MathF.Sqrt(((x - 66) * (x - 66)) + ((y - 64) * (y - 64)));
        var right = x > 70 && MathF.Abs(y - 64) < (x - 66) * 1.3f;
        // Two rings 10 thick at radii 22 and 40; outside the right-hand wedge, 1e3 loses every
        // minimum.
        var waves = right ? MathF.Min(MathF.Abs(r - 22f) - 5f, MathF.Abs(r - 40f) - 5f) : 1e3f;
        return MathF.Min(MathF.Min(box, cone), waves);
    }

    /// <summary>A phone with shake marks on both sides.</summary>
    private static float VibrationDistance(float x, float y)
    {
        var phone = MathF.Max(Box(x, y, 64, 64, 22, 36, 8), -Box(x, y, 64, 60, 12, 22, 3));
        var left = MathF.Min(Segment(x, y, 26, 44, 26, 84) - 5f, Segment(x, y, 12, 54, 12, 74) - 5f);
        var right = MathF.Min(Segment(x, y, 102, 44, 102, 84) - 5f, Segment(x, y, 116, 54, 116, 74) - 5f);
        return MathF.Min(phone, MathF.Min(left, right));
    }

    /// <summary>A house: a roof over a body with a door.</summary>
    private static float HomeDistance(float x, float y)
    {
        var roof = MathF.Min(Segment(x, y, 20, 64, 64, 24), Segment(x, y, 64, 24, 108, 64)) - 9f;
        // The door spans y 76–108 and the body ends at 106, so it opens through the bottom.
        var body = MathF.Max(Box(x, y, 64, 80, 30, 26, 6), -Box(x, y, 64, 92, 9, 16, 3));
        return MathF.Min(roof, body);
    }

    /// <summary>A water drop, point up.</summary>
    private static float DropDistance(float x, float y)
    {
        var round = Circle(x, y, 64, 78, 34);
        // Half-width grows 0.55 per unit below the tip: 17.6 at y 46, 35.2 at the cut at 78,
        // meeting the circle's radius of 34.
        var point = MathF.Max(Segment(x, y, 64, 14, 64, 78) - ((y - 14) * 0.55f), y - 78);
        return MathF.Min(round, point);
    }
}
