using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Rasterisers for the flat vector look: shapes with anti-aliased edges, a soft top-to-bottom shade and an
/// optional outline. White art is meant to be tinted by the renderer's colour.
/// </summary>
public static class SpriteArt
{
    /// <summary>The shared warm outline colour of all art.</summary>
    public static readonly Color Outline = Color.FromHex("#4a2f27");

    /// <summary>Names of the sprites every registry starts with.</summary>
    public const string Square = "square";
    public const string Circle = "circle";
    public const string SoftCircle = "soft-circle";
    public const string RoundedRect = "rounded-rect";
    public const string RoundedPanel = "rounded-panel";

    internal static void RegisterBasics(SpriteRegistry registry)
    {
        registry.Register(new Sprite(Square, 4, 4, (p, w, h) => Fill(p, w, h, Color.White)) { Smooth = false });
        registry.Register(MakeCircle(Circle, 128, Color.White, 0f, Color.White, shade: 0f));
        registry.Register(MakeSoftCircle(SoftCircle, 64));
        registry.Register(MakeRoundedRect(RoundedRect, 128, 128, 32, Color.White, 0, Color.White, shade: 0f, sliceBorder: 40));
        registry.Register(MakeRoundedRect(RoundedPanel, 128, 128, 32, Color.White, 6, Outline, shade: 0.12f, sliceBorder: 40));
    }

    /// <summary>A disc filling the picture, with an outline of <paramref name="outlineWidth"/> pixels and a soft shade.</summary>
    public static Sprite MakeCircle(string name, int size, Color fill, float outlineWidth, Color outline, float shade = 0.15f) =>
        new(name, size, size, (p, w, h) =>
        {
            var r = (size / 2f) - 1f;
            Paint(p, w, h, (x, y) => MathF.Sqrt(Sq(x - (w / 2f)) + Sq(y - (h / 2f))) - r, fill, outlineWidth, outline, shade);
        });

    /// <summary>A rounded rectangle of the picture's size with corner radius in pixels.</summary>
    public static Sprite MakeRoundedRect(string name, int width, int height, float radius, Color fill, float outlineWidth, Color outline, float shade = 0.15f, int sliceBorder = 0) =>
        new(name, width, height, (p, w, h) =>
            Paint(p, w, h, (x, y) => RoundedBoxDistance(x - (w / 2f), y - (h / 2f), (w / 2f) - 1f, (h / 2f) - 1f, radius), fill, outlineWidth, outline, shade))
        {
            SliceBorder = sliceBorder,
        };

    /// <summary>A white disc whose alpha falls off smoothly to the rim: the brush of the water picture.</summary>
    public static Sprite MakeSoftCircle(string name, int size) =>
        new(name, size, size, (p, w, h) =>
        {
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var d = MathF.Sqrt(Sq(x + 0.5f - (w / 2f)) + Sq(y + 0.5f - (h / 2f))) / (w / 2f);
                    var a = d >= 1f ? 0f : Sq(1f - (d * d));
                    Set(p, w, x, y, new Color(1, 1, 1, a));
                }
            }
        });

    /// <summary>A vertical gradient from top to bottom colour.</summary>
    public static Sprite MakeVerticalGradient(string name, int height, Color top, Color bottom) =>
        new(name, 4, height, (p, w, h) =>
        {
            for (var y = 0; y < h; y++)
            {
                var c = Color.Lerp(top, bottom, h == 1 ? 0 : y / (float)(h - 1));
                for (var x = 0; x < w; x++)
                {
                    Set(p, w, x, y, c);
                }
            }
        });

    /// <summary>Signed distance to a rounded box centred at the origin (negative inside).</summary>
    public static float RoundedBoxDistance(float x, float y, float halfWidth, float halfHeight, float radius)
    {
        radius = MathF.Min(radius, MathF.Min(halfWidth, halfHeight));
        var qx = MathF.Abs(x) - halfWidth + radius;
        var qy = MathF.Abs(y) - halfHeight + radius;
        var outside = MathF.Sqrt(Sq(MathF.Max(qx, 0)) + Sq(MathF.Max(qy, 0)));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    /// <summary>Fills pixels from a signed distance field: fill inside, outline band at the rim, soft shade from the top.</summary>
    public static void Paint(byte[] p, int w, int h, Func<float, float, float> distance, Color fill, float outlineWidth, Color outline, float shade)
    {
        for (var y = 0; y < h; y++)
        {
            // Lighter at the top, darker at the bottom: the soft shading of the flat style.
            var light = 1f + (shade * (0.5f - (y / (float)h)));
            var shaded = new Color(Math.Clamp(fill.R * light, 0, 1), Math.Clamp(fill.G * light, 0, 1), Math.Clamp(fill.B * light, 0, 1), fill.A);
            for (var x = 0; x < w; x++)
            {
                var d = distance(x + 0.5f, y + 0.5f);
                var coverage = Math.Clamp(0.5f - d, 0f, 1f);
                var c = shaded;
                if (outlineWidth > 0)
                {
                    var inner = Math.Clamp(0.5f - (d + outlineWidth), 0f, 1f);
                    c = Color.Lerp(outline, shaded, inner);
                }

                Set(p, w, x, y, c.WithAlpha(c.A * coverage));
            }
        }
    }

    public static void Fill(byte[] p, int w, int h, Color c)
    {
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                Set(p, w, x, y, c);
            }
        }
    }

    public static void Set(byte[] p, int w, int x, int y, Color c)
    {
        var i = ((y * w) + x) * 4;
        p[i] = ToByte(c.R);
        p[i + 1] = ToByte(c.G);
        p[i + 2] = ToByte(c.B);
        p[i + 3] = ToByte(c.A);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static float Sq(float v) => v * v;
}
