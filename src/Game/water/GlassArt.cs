using Engine.Core;
using Engine.Rendering;

namespace Tintrill.Water;

/// <summary>
/// The cup's pictures, drawn from distance fields at start-up: the translucent glass with its thick warm
/// outline and an open top, the white rim band that the cup's colour tints, the four faces and the
/// sparkle of its smile.
/// </summary>
public static class GlassArt
{
    public const string Body = "glass-body";
    public const string Rim = "glass-rim";
    public const string FaceIdle = "glass-face-idle";
    public const string FaceBlink = "glass-face-blink";
    public const string FaceExcited = "glass-face-excited";
    public const string FaceHappy = "glass-face-happy";
    public const string Sparkle = "glass-sparkle";

    /// <summary>Pixels per world unit of the cup pictures.</summary>
    public const float PixelsPerUnit = 160f;

    /// <summary>World size of the glass picture (a little beyond the colliders, so the outline covers them).</summary>
    public static readonly System.Numerics.Vector2 BodySize = new(1.3f, 1.5f);

    public static readonly System.Numerics.Vector2 RimSize = new(1.2f, 0.17f);

    public static readonly System.Numerics.Vector2 FaceSize = new(0.96f, 0.6f);

    private static readonly Color Ink = SpriteArt.Outline;
    private static readonly Color Blush = Color.FromHex("#ff8a9a");
    private static readonly Color Tongue = Color.FromHex("#f26d7d");

    public static void Register(SpriteRegistry registry)
    {
        registry.Register(MakeBody());
        registry.Register(MakeRim());
        registry.Register(MakeFace(FaceIdle, FaceKind.Idle));
        registry.Register(MakeFace(FaceBlink, FaceKind.Blink));
        registry.Register(MakeFace(FaceExcited, FaceKind.Excited));
        registry.Register(MakeFace(FaceHappy, FaceKind.Happy));
        registry.Register(MakeSparkle());
    }

    private enum FaceKind
    {
        Idle,
        Blink,
        Excited,
        Happy,
    }

    private static Sprite MakeBody()
    {
        var w = (int)(BodySize.X * PixelsPerUnit);
        var h = (int)(BodySize.Y * PixelsPerUnit);
        return new Sprite(Body, w, h, (p, pw, ph) =>
        {
            const float outline = 14f;
            var hw = (pw / 2f) - 1f;
            var hh = (ph / 2f) - 1f;
            var glass = new Color(0.86f, 0.95f, 1f, 0.3f);
            for (var y = 0; y < ph; y++)
            {
                for (var x = 0; x < pw; x++)
                {
                    var px = x + 0.5f - (pw / 2f);
                    var py = y + 0.5f - (ph / 2f);

                    // Round at the bottom, only slightly at the lip.
                    var radius = py > 0 ? 46f : 16f;
                    var d = SpriteArt.RoundedBoxDistance(px, py, hw, hh, radius);
                    var coverage = Math.Clamp(0.5f - d, 0f, 1f);
                    if (coverage <= 0f)
                    {
                        continue;
                    }

                    // The glass is open: no outline across the top between the two lips.
                    var band = Math.Clamp(0.5f - (d + outline), 0f, 1f);
                    var openTop = py < -hh + outline + 1f && MathF.Abs(px) < hw - outline - 2f;
                    var c = openTop ? Color.Clear : Color.Lerp(Ink, Shade(glass, y / (float)ph), band);

                    // A soft highlight down the left side.
                    var streak = SpriteArt.RoundedBoxDistance(px + (hw * 0.55f), py + 4f, 7f, hh * 0.62f, 7f);
                    var shine = Math.Clamp(0.5f - streak, 0f, 1f) * 0.55f * band;
                    c = Over(c, Color.White, shine);
                    c = c with { A = c.A * coverage };
                    SpriteArt.Set(p, pw, x, y, c);
                }
            }
        });
    }

    private static Sprite MakeRim()
    {
        var w = (int)(RimSize.X * PixelsPerUnit);
        var h = (int)(RimSize.Y * PixelsPerUnit);
        // No outline of its own: it sits behind the glass, whose walls frame its ends.
        return SpriteArt.MakeRoundedRect(Rim, w, h, 10f, Color.White, 0f, Ink, shade: 0.4f);
    }

    private static Sprite MakeFace(string name, FaceKind kind)
    {
        // About twice the cup's density: a face is small and its lines must stay crisp.
        const int w = 256;
        const int h = 160;
        return new Sprite(name, w, h, (p, pw, ph) =>
        {
            for (var y = 0; y < ph; y++)
            {
                for (var x = 0; x < pw; x++)
                {
                    var c = FacePixel(kind, x + 0.5f - (pw / 2f), y + 0.5f - (ph / 2f));
                    SpriteArt.Set(p, pw, x, y, c);
                }
            }
        });
    }

    /// <summary>The happy face at a point in face coordinates (for pictures of a cup outside the game, such as the icon).</summary>
    public static Color HappyFacePixel(float x, float y) => FacePixel(FaceKind.Happy, x, y);

    // Face coordinates: pixels from the picture's centre, y growing downward; the picture is 256 × 160.
    private static Color FacePixel(FaceKind kind, float x, float y)
    {
        var c = Color.Clear;
        const float eyeX = 52f;
        const float eyeY = -12f;
        var ax = MathF.Abs(x);

        if (kind is FaceKind.Happy or FaceKind.Excited)
        {
            c = Over(c, Blush.WithAlpha(0.6f), Cover(Ellipse(ax - 92f, y - 18f, 20f, 12f)));
        }

        switch (kind)
        {
            case FaceKind.Idle:
                c = Over(c, Ink, Cover(Disc(ax - eyeX, y - eyeY, 17f)));
                c = Over(c, Color.White, Cover(Disc(x - (MathF.Sign(x) * eyeX) - 5f, y - eyeY + 6f, 5.5f)));
                c = Over(c, Ink, Cover(Arc(x, y - 62f, 30f, -135f, -45f) - 6f));
                break;
            case FaceKind.Blink:
                c = Over(c, Ink, Cover(Arc(ax - eyeX, y - eyeY + 14f, 17f, 35f, 145f) - 6f));
                c = Over(c, Ink, Cover(Arc(x, y - 62f, 30f, -135f, -45f) - 6f));
                break;
            case FaceKind.Excited:
                c = Over(c, Ink, Cover(Disc(ax - eyeX, y - eyeY + 2f, 19f)));
                c = Over(c, Color.White, Cover(Disc(x - (MathF.Sign(x) * eyeX) - 6f, y - eyeY + 8f, 6.5f)));
                c = Over(c, Color.White, Cover(Disc(x - (MathF.Sign(x) * eyeX) + 6f, y - eyeY - 6f, 3f)));
                c = Over(c, Ink, Cover(Arc(ax - eyeX, y - eyeY + 40f, 24f, -125f, -55f) - 3.5f));
                var mouth = Ellipse(x, y - 38f, 15f, 18f);
                c = Over(c, Ink, Cover(mouth));
                c = Over(c, Tongue, Cover(MathF.Max(mouth + 3f, Disc(x, y - 52f, 11f))));
                break;
            case FaceKind.Happy:
                c = Over(c, Ink, Cover(Arc(ax - eyeX, y - eyeY - 4f, 17f, -160f, -20f) - 6.5f));
                var smile = MathF.Max(Disc(x, y - 14f, 40f), 14f - y);
                c = Over(c, Ink, Cover(smile));
                c = Over(c, Tongue, Cover(MathF.Max(smile + 4f, Disc(x, y - 50f, 20f))));
                break;
        }

        return c;
    }

    private static Sprite MakeSparkle() =>
        new(Sparkle, 64, 64, (p, w, h) =>
        {
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    // A four-pointed star: the union of two thin diamonds with a round heart.
                    var px = MathF.Abs(x + 0.5f - 32f);
                    var py = MathF.Abs(y + 0.5f - 32f);
                    var star = MathF.Min((px * 0.28f) + py, (py * 0.28f) + px) - 28f * 0.35f;
                    var d = MathF.Min(star, Disc(px, py, 9f));
                    SpriteArt.Set(p, w, x, y, Color.White.WithAlpha(Cover(d)));
                }
            }
        });

    private static float Cover(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static float Disc(float x, float y, float r) => MathF.Sqrt((x * x) + (y * y)) - r;

    // An ellipse's distance, close enough near the rim for anti-aliasing.
    private static float Ellipse(float x, float y, float rx, float ry)
    {
        var k = MathF.Sqrt((x * x / (rx * rx)) + (y * y / (ry * ry)));
        return (k - 1f) * MathF.Min(rx, ry);
    }

    // Distance to a circular arc between two angles (degrees, y down), with round ends.
    private static float Arc(float x, float y, float r, float fromDegrees, float toDegrees)
    {
        var angle = MathF.Atan2(y, x) * (180f / MathF.PI);
        if (angle >= fromDegrees && angle <= toDegrees)
        {
            return MathF.Abs(MathF.Sqrt((x * x) + (y * y)) - r);
        }

        var a = fromDegrees * (MathF.PI / 180f);
        var b = toDegrees * (MathF.PI / 180f);
        var da = Disc(x - (r * MathF.Cos(a)), y - (r * MathF.Sin(a)), 0f);
        var db = Disc(x - (r * MathF.Cos(b)), y - (r * MathF.Sin(b)), 0f);
        return MathF.Min(da, db);
    }

    private static Color Shade(Color c, float t)
    {
        var light = 1.08f - (0.16f * t);
        return new Color(Math.Clamp(c.R * light, 0, 1), Math.Clamp(c.G * light, 0, 1), Math.Clamp(c.B * light, 0, 1), c.A);
    }

    /// <summary>Source-over compositing of a colour at a coverage onto what is there.</summary>
    public static Color Over(Color under, Color over, float coverage)
    {
        var a = over.A * coverage;
        var outA = a + (under.A * (1f - a));
        if (outA <= 0f)
        {
            return Color.Clear;
        }

        return new Color(
            ((over.R * a) + (under.R * under.A * (1f - a))) / outA,
            ((over.G * a) + (under.G * under.A * (1f - a))) / outA,
            ((over.B * a) + (under.B * under.A * (1f - a))) / outA,
            outA);
    }
}
