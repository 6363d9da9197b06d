using Engine.Core;
using Engine.Rendering;

namespace Tintrill.Screens;

/// <summary>The pictures of the HUD and the result screen, drawn by code in the game's rounded, outlined style.</summary>
public static class ScreenArt
{
    public const string StarFull = "ui/star-full";
    public const string StarEmpty = "ui/star-empty";
    public const string Hand = "ui/hand";
    public const string HandLeft = "ui/hand-left";
    public const string Bulb = "ui/bulb";
    public const string Pill = "ui/pill";
    public const string Glint = "ui/glint";
    public const string Sparkle = "ui/sparkle";
    public const string Ribbon = "ui/ribbon";
    public const string Disc = "ui/disc";
    public const string GoldDisc = "ui/disc-gold";
    public const string CoralDisc = "ui/disc-coral";

    public static readonly Color Gold = Color.FromHex("#ffc93c");
    public static readonly Color Cream = Color.FromHex("#fff6e5");
    public static readonly Color Sand = Color.FromHex("#e9dcc6");
    public static readonly Color Green = Color.FromHex("#5fbf5a");
    public static readonly Color Orange = Color.FromHex("#f59a3c");
    public static readonly Color Blue = Color.FromHex("#3b8fe8");
    public static readonly Color Coral = Color.FromHex("#f2545b");

    /// <summary>The confetti's colours: the water's own, so the burst belongs to the game.</summary>
    public static readonly Color[] Confetti =
    [
        Color.FromHex("#3b8fe8"), Color.FromHex("#f2545b"), Color.FromHex("#ffc93c"), Color.FromHex("#5fbf5a"), Color.FromHex("#b06ee8"),
    ];

    public static void Register(Runtime runtime)
    {
        var sprites = SpriteRegistry.Of(runtime);
        if (sprites.Contains(StarFull))
        {
            return;
        }

        sprites.Register(MakeStar(StarFull, 160, Gold, SpriteArt.Outline, shade: 0.35f));
        sprites.Register(MakeStar(StarEmpty, 160, Color.FromHex("#cdbfa8"), Color.FromHex("#9c8a72"), shade: 0.1f));
        sprites.Register(MakeHand(Hand, 128, pointsLeft: false));
        sprites.Register(MakeHand(HandLeft, 128, pointsLeft: true));
        sprites.Register(MakeBulb(Bulb, 128));
        sprites.Register(SpriteArt.MakeRoundedRect(Pill, 160, 96, 46, Color.White, 6, SpriteArt.Outline, shade: 0.3f, sliceBorder: 46));
        sprites.Register(SpriteArt.MakeRoundedRect(Ribbon, 128, 128, 40, Color.White, 6, SpriteArt.Outline, shade: 0.2f, sliceBorder: 46));
        sprites.Register(MakeGlint(Glint, 96));
        sprites.Register(MakeSparkle(Sparkle, 64));
        sprites.Register(SpriteArt.MakeCircle(Disc, 128, Color.White, 7f, SpriteArt.Outline, shade: 0.3f));

        // Coloured in the picture, not by tint, so the outline keeps the one warm outline colour.
        sprites.Register(SpriteArt.MakeCircle(GoldDisc, 128, Gold, 7f, SpriteArt.Outline, shade: 0.3f));
        sprites.Register(SpriteArt.MakeCircle(CoralDisc, 128, Coral, 7f, SpriteArt.Outline, shade: 0.3f));
    }

    /// <summary>Signed distance to a five-pointed star centred at (0, 0), one point up (y down), corners rounded by <paramref name="round"/>.</summary>
    public static float StarDistance(float x, float y, float outer, float inner, float round)
    {
        // Fold the plane into one tenth of the star: a wedge between a point and the next notch.
        var angle = MathF.Atan2(x, -y);
        const float sector = MathF.PI / 5f;
        var a = MathF.Abs(((angle % (2 * sector)) + (2 * sector)) % (2 * sector) - sector);
        var r = MathF.Sqrt((x * x) + (y * y));
        var px = r * MathF.Cos(a);
        var py = r * MathF.Sin(a);

        // The edge runs from the notch (inner, at angle 0 of the fold) to the tip (outer, at angle sector).
        var ax = inner - round;
        var ay = 0f;
        var bx = (outer - round) * MathF.Cos(sector);
        var by = (outer - round) * MathF.Sin(sector);
        var ex = bx - ax;
        var ey = by - ay;
        var t = Math.Clamp((((px - ax) * ex) + ((py - ay) * ey)) / ((ex * ex) + (ey * ey)), 0f, 1f);
        var dx = px - (ax + (ex * t));
        var dy = py - (ay + (ey * t));
        var dist = MathF.Sqrt((dx * dx) + (dy * dy));

        // Inside when on the centre's side of the edge.
        var side = (ex * (py - ay)) - (ey * (px - ax));
        return (side > 0 ? -dist : dist) - round;
    }

    private static Sprite MakeStar(string name, int size, Color fill, Color outline, float shade) =>
        new(name, size, size, (p, w, h) =>
        {
            var c = w / 2f;
            SpriteArt.Paint(p, w, h, (x, y) => StarDistance(x - c, y - (c * 1.06f), c * 0.96f, c * 0.44f, c * 0.08f), fill, size / 20f, outline, shade);
        });

    /// <summary>
    /// A pointing hand: the index finger up (or, turned a quarter, to the left with the cuff on the right),
    /// three folded fingers as knuckles, a thumb and a cuff, melted into one shape.
    /// </summary>
    private static Sprite MakeHand(string name, int size, bool pointsLeft) =>
        new(name, size, size, (p, w, h) =>
        {
            var s = size / 128f;
            float Box(float x, float y, float cx, float cy, float hw, float hh, float r)
            {
                (x, y) = pointsLeft ? (size - y, x) : (x, y);
                return SpriteArt.RoundedBoxDistance(x - (cx * s), y - (cy * s), hw * s, hh * s, r * s);
            }

            float Melt(float a, float b, float k)
            {
                var t = Math.Clamp(0.5f + (0.5f * (b - a) / (k * s)), 0f, 1f);
                return (b * (1 - t)) + (a * t) - (k * s * t * (1 - t));
            }

            float Hand(float x, float y)
            {
                var finger = Box(x, y, 50, 34, 12, 28, 12);
                var palm = Box(x, y, 64, 84, 28, 24, 14);
                var knuckles = MathF.Min(Box(x, y, 74, 64, 9, 10, 9), MathF.Min(Box(x, y, 90, 70, 8, 10, 8), Box(x, y, 90, 88, 8, 9, 8)));
                var thumb = Box(x, y, 36, 80, 9, 17, 9);
                var hand = Melt(Melt(Melt(finger, palm, 8), knuckles, 4), thumb, 5);
                return MathF.Min(hand, Box(x, y, 64, 114, 26, 9, 5));
            }

            SpriteArt.Paint(p, w, h, Hand, Color.FromHex("#ffe0c2"), 6 * s, SpriteArt.Outline, 0.25f);

            // The cuff in the game's blue, over the wrist, keeping the outline.
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var d = Box(x + 0.5f, y + 0.5f, 64, 114, 26, 9, 5);
                    var i = ((y * w) + x) * 4;
                    if (d < -6 * s && p[i + 3] > 0)
                    {
                        p[i] = 59;
                        p[i + 1] = 143;
                        p[i + 2] = 232;
                    }
                }
            }
        });

    /// <summary>A four-pointed twinkle: thin curved rays round a bright core, white so that a colour tints it.</summary>
    private static Sprite MakeSparkle(string name, int size) =>
        new(name, size, size, (p, w, h) =>
        {
            var r = (size / 2f) - 1f;
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var dx = MathF.Abs((x + 0.5f - (w / 2f)) / r);
                    var dy = MathF.Abs((y + 0.5f - (h / 2f)) / r);

                    // An astroid (|x|^½ + |y|^½ = 1) gives the curved rays; a soft glow fills the core.
                    var ray = 1f - (MathF.Sqrt(dx) + MathF.Sqrt(dy));
                    var a = Math.Clamp(ray * 6f, 0f, 1f);
                    var glow = MathF.Max(0f, 1f - (MathF.Sqrt((dx * dx) + (dy * dy)) * 2.2f));
                    SpriteArt.Set(p, w, x, y, new Color(1, 1, 1, MathF.Min(1f, a + (glow * 0.6f))));
                }
            }
        });

    private static Sprite MakeBulb(string name, int size) =>
        new(name, size, size, (p, w, h) =>
        {
            var s = size / 128f;
            float Glass(float x, float y) => MathF.Sqrt(((x - (64 * s)) * (x - (64 * s))) + ((y - (52 * s)) * (y - (52 * s)))) - (38 * s);
            float Neck(float x, float y) => SpriteArt.RoundedBoxDistance(x - (64 * s), y - (94 * s), 18 * s, 18 * s, 8 * s);
            SpriteArt.Paint(p, w, h, (x, y) => MathF.Min(Glass(x, y), Neck(x, y)), Color.FromHex("#fff1a8"), 6 * s, SpriteArt.Outline, 0.3f);
            // The screw base in grey over the neck.
            var base1 = new Color(0.62f, 0.62f, 0.66f);
            for (var y = (int)(86 * s); y < (int)(110 * s); y++)
            {
                for (var x = (int)(50 * s); x < (int)(78 * s); x++)
                {
                    var d = Neck(x + 0.5f, y + 0.5f);
                    if (d < -(6 * s) && ((y / (int)(6 * s)) % 2 == 0))
                    {
                        SpriteArt.Set(p, w, x, y, base1);
                    }
                }
            }
        });

    /// <summary>A slanted soft highlight: the shine that sweeps over a landed star.</summary>
    private static Sprite MakeGlint(string name, int size) =>
        new(name, size, size, (p, w, h) =>
        {
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var u = ((x + 0.5f) / w) - 0.5f;
                    var v = ((y + 0.5f) / h) - 0.5f;
                    var across = MathF.Abs(u + v) / 0.18f;
                    var along = MathF.Abs(u - v) / 0.7f;
                    var a = MathF.Max(0f, 1f - (across * across)) * MathF.Max(0f, 1f - (along * along));
                    SpriteArt.Set(p, w, x, y, new Color(1, 1, 1, a * 0.85f));
                }
            }
        });
}
