using Engine.Core;
using Engine.Rendering;
using Tintrill.Water;

namespace Tintrill.Content;

/// <summary>
/// The application icon: a smiling cup half full of blue water under a falling drop, on a rounded tile of
/// the first chapter's sky and meadow, drawn from distance fields like the rest of the game's art. Small
/// sizes are drawn larger and averaged down, so that the face's thin lines stay smooth.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes the desktop, the Windows icon and the macOS bundle ask for.</summary>
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256, 512];

    private static readonly Color Ink = SpriteArt.Outline;
    private static readonly Color SkyTop = Color.FromHex("#8fd0e8");
    private static readonly Color SkyBottom = Color.FromHex("#fcefd6");
    private static readonly Color Meadow = Color.FromHex("#a3d977");
    private static readonly Color MeadowEdge = Color.FromHex("#5a9e45");
    private static readonly Color Water = Color.FromHex("#1F6FE0");
    private static readonly Color WaterTop = Color.FromHex("#45C6F0");
    private static readonly Color Glass = new(0.86f, 0.95f, 1f, 0.45f);

    /// <summary>The icon at <paramref name="size"/> × <paramref name="size"/> pixels, RGBA rows from the top.</summary>
    public static byte[] Render(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var scale = Math.Clamp(1024 / size, 1, 8);
        var big = size * scale;
        var sums = new float[size * size * 4];
        for (var y = 0; y < big; y++)
        {
            for (var x = 0; x < big; x++)
            {
                // Averaged premultiplied, so that transparent corners do not darken the rim.
                var c = Pixel((x + 0.5f) / big, (y + 0.5f) / big, big);
                var i = (((y / scale) * size) + (x / scale)) * 4;
                sums[i] += c.R * c.A;
                sums[i + 1] += c.G * c.A;
                sums[i + 2] += c.B * c.A;
                sums[i + 3] += c.A;
            }
        }

        var pixels = new byte[size * size * 4];
        var n = scale * scale;
        for (var i = 0; i < sums.Length; i += 4)
        {
            var a = sums[i + 3] / n;
            var c = a <= 0f ? Color.Clear : new Color(sums[i] / n / a, sums[i + 1] / n / a, sums[i + 2] / n / a, a);
            SpriteArt.Set(pixels, 1, i / 4, 0, c);
        }

        return pixels;
    }

    // One point of the icon; u and v run from 0 to 1 across it (v downward), px is the icon's width in pixels.
    private static Color Pixel(float u, float v, float px)
    {
        // The tile: a rounded square with the game's warm outline.
        var tile = SpriteArt.RoundedBoxDistance(u - 0.5f, v - 0.5f, 0.46f, 0.46f, 0.2f) * px;
        var tileCover = Cover(tile);
        if (tileCover <= 0f)
        {
            return Color.Clear;
        }

        var c = Color.Lerp(SkyTop, SkyBottom, Math.Clamp((v - 0.06f) / 0.8f, 0f, 1f));

        // A low meadow hill behind the cup.
        var hill = (v - (0.8f + (0.05f * Sq((u - 0.5f) / 0.5f)))) * px;
        c = GlassArt.Over(c, MeadowEdge, Cover(-hill));
        c = GlassArt.Over(c, Meadow, Cover(-hill - (0.012f * px)));

        c = Cup(c, u, v, px);
        c = Drop(c, u, v, px);

        c = GlassArt.Over(c, Ink, Cover(-tile - (0.028f * px)));
        return c with { A = c.A * tileCover };
    }

    private static Color Cup(Color c, float u, float v, float px)
    {
        const float cx = 0.5f;
        const float cy = 0.6f;
        const float hw = 0.24f;
        const float hh = 0.26f;
        var outline = 0.035f * px;
        var x = u - cx;
        var y = v - cy;

        // Round at the bottom, only slightly at the lip, as the cups of the levels.
        var radius = y > 0 ? 0.085f : 0.03f;
        var d = SpriteArt.RoundedBoxDistance(x, y, hw, hh, radius) * px;
        var cover = Cover(d);
        if (cover <= 0f)
        {
            return c;
        }

        var inside = Cover(d + outline);
        c = GlassArt.Over(c, Glass, inside);

        // Water up to a little over half, with a lighter band at its surface.
        var waterLine = (-0.02f - y) * px;
        c = GlassArt.Over(c, WaterTop, inside * Cover(waterLine));
        c = GlassArt.Over(c, Water, inside * Cover(waterLine + (0.03f * px)));

        // The face, on the water: face pictures are 256 × 160 over 0.96 of the cup's 1.3 width.
        var faceUnit = 256f / (2f * hw * 0.96f / 1.3f);
        var face = GlassArt.HappyFacePixel(x * faceUnit, (y - 0.07f) * faceUnit);
        c = GlassArt.Over(c, face, inside);

        // A soft highlight down the left side.
        var streak = SpriteArt.RoundedBoxDistance(x + (hw * 0.62f), y + 0.01f, 0.018f, hh * 0.6f, 0.018f) * px;
        c = GlassArt.Over(c, Color.White, Cover(streak) * 0.5f * inside);

        // The glass is open: no outline across the top between the two lips.
        var openTop = y < -hh + 0.04f && MathF.Abs(x) < hw - 0.04f;
        var ring = openTop ? 0f : 1f - inside;
        return GlassArt.Over(c, Ink, ring * cover);
    }

    private static Color Drop(Color c, float u, float v, float px)
    {
        // A drop falling into the cup: a disc drawn out to a rounded point on top.
        var d = Teardrop(u - 0.5f, 0.255f - v, 0.085f, 0.012f, 0.17f) * px;
        var cover = Cover(d);
        if (cover <= 0f)
        {
            return c;
        }

        var fill = Color.Lerp(WaterTop, Water, Math.Clamp((v - 0.12f) / 0.2f, 0f, 1f));
        c = GlassArt.Over(c, Ink, cover);
        c = GlassArt.Over(c, fill, Cover(d + (0.03f * px)));
        var shine = SpriteArt.RoundedBoxDistance(u - 0.47f, v - 0.25f, 0.016f, 0.028f, 0.016f) * px;
        return GlassArt.Over(c, Color.White, Cover(shine) * 0.7f);
    }

    // Distance to a capsule whose lower end has radius r1 at the origin and upper end r2 at height h (y up).
    private static float Teardrop(float x, float y, float r1, float r2, float h)
    {
        x = MathF.Abs(x);
        var b = (r1 - r2) / h;
        var a = MathF.Sqrt(1f - (b * b));
        var k = (-b * x) + (a * y);
        if (k < 0f)
        {
            return MathF.Sqrt((x * x) + (y * y)) - r1;
        }

        if (k > a * h)
        {
            return MathF.Sqrt((x * x) + Sq(y - h)) - r2;
        }

        return (a * x) + (b * y) - r1;
    }

    private static float Cover(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static float Sq(float v) => v * v;
}
