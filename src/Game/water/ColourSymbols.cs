using Engine.Core;
using Engine.Rendering;

namespace Tintrill.Water;

/// <summary>
/// The colour-blind aid's symbols, one per colour of a colour template, so that no colour has to be told
/// apart by its hue. Each colour that no rule makes (a pure colour) gets a shape of its own in table order:
/// a dot, a triangle, a square, a ring, a diamond, a cross, a star, a bar. A colour that a rule makes
/// shows the shapes of its two ingredients side by side (orange: the dot and the triangle, red and
/// yellow), so the symbol also says what it is mixed from. The sprites ("aid/&lt;template&gt;/&lt;index&gt;")
/// are white with the game's outline and are made once per template and runtime.
/// </summary>
public static class ColourSymbols
{
    public const int Size = 96;

    /// <summary>The shapes pure colours get, in order; more pure colours than shapes take them again, smaller (rare).</summary>
    public static readonly string[] ShapeNames = ["dot", "triangle", "square", "ring", "diamond", "cross", "star", "bar"];

    private static readonly Color Outline = Color.FromHex("#4a2f27");

    /// <summary>The sprite name of each colour index of the runtime's palette (empty without a palette).</summary>
    public static string[] SpriteNames(Runtime runtime)
    {
        var template = WaterContext.GetPalette(runtime);
        if (template?.ColorData is not { Length: > 0 } colours)
        {
            return [];
        }

        var cache = runtime.GetService<Cache>();
        if (cache != null && cache.Template == template && cache.Names.Length == colours.Length)
        {
            return cache.Names;
        }

        var (first, second) = Shapes(template);
        var sprites = SpriteRegistry.Of(runtime);
        var prefix = "aid/" + (cache?.Generation + 1 ?? 1) + "/";
        var names = new string[colours.Length];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = prefix + i;
            var a = first[i];
            var b = second[i];
            sprites.Register(new Sprite(names[i], Size, Size, (p, w, h) => SpriteArt.Paint(p, w, h, (x, y) => Distance(x, y, a, b), Color.White, 5f, Outline, 0.1f)));
        }

        runtime.SetService(new Cache(template, names, (cache?.Generation ?? 0) + 1));
        return names;
    }

    /// <summary>
    /// The shape (an index of <see cref="ShapeNames"/>) of each colour, and a second shape for mixed colours
    /// (−1 for pure ones).
    /// </summary>
    public static (int[] First, int[] Second) Shapes(ColorTemplate template)
    {
        var count = template.ColorData?.Length ?? 0;
        var first = new int[count];
        var second = new int[count];
        Array.Fill(first, -1);
        Array.Fill(second, -1);
        var madeFrom = new (int, int)?[count];
        foreach (var rule in template.ColorMixingData ?? [])
        {
            var result = rule.colorDataIndexResult;
            if (result >= 0 && result < count && madeFrom[result] == null && rule.colorDataIndexOne != result && rule.colorDataIndexTwo != result)
            {
                madeFrom[result] = (rule.colorDataIndexOne, rule.colorDataIndexTwo);
            }
        }

        var next = 0;
        for (var i = 0; i < count; i++)
        {
            if (madeFrom[i] == null)
            {
                first[i] = next++;
            }
        }

        for (var i = 0; i < count; i++)
        {
            if (madeFrom[i] is var (one, two) && Pure(one) && Pure(two))
            {
                (first[i], second[i]) = first[one] <= first[two] ? (first[one], first[two]) : (first[two], first[one]);
            }
            else if (first[i] < 0)
            {
                // Made from a colour that is itself made: a shape of its own.
                first[i] = next++;
            }
        }

        return (first, second);

        bool Pure(int index) => index >= 0 && index < count && madeFrom[index] == null;
    }

    /// <summary>One shape filling the symbol, or two side by side (the mixed colours).</summary>
    private static float Distance(float x, float y, int a, int b)
    {
        const float c = Size / 2f;
        if (b < 0)
        {
            return Shape(a, x - c, y - c, 34f);
        }

        var left = Shape(a, x - (c - 24f), y - c, 23f);
        var right = Shape(b, x - (c + 24f), y - c, 23f);
        return MathF.Min(left, right);
    }

    /// <summary>A shape's distance field around its centre; <paramref name="r"/> is its half size.</summary>
    private static float Shape(int shape, float x, float y, float r)
    {
        if (shape >= ShapeNames.Length)
        {
            r *= 0.7f;
        }

        var ax = MathF.Abs(x);
        var ay = MathF.Abs(y);
        switch (shape % ShapeNames.Length)
        {
            case 0:
                return MathF.Sqrt((x * x) + (y * y)) - (r * 0.7f);
            case 1:
            {
                // A triangle point up (pixel rows run downwards): three half-planes.
                var k = MathF.Sqrt(3f);
                var d1 = ((k * ax) - y - r) / 2f;
                var d2 = y - (r * 0.6f);
                return MathF.Max(d1, d2);
            }

            case 2:
                return SpriteArt.RoundedBoxDistance(x, y, r * 0.82f, r * 0.82f, r * 0.08f);
            case 3:
                return MathF.Abs(MathF.Sqrt((x * x) + (y * y)) - (r * 0.6f)) - (r * 0.28f);
            case 4:
                return ((ax + ay) * 0.7071f) - (r * 0.72f);
            case 5:
                return MathF.Min(SpriteArt.RoundedBoxDistance(x, y, r * 0.9f, r * 0.3f, 2f), SpriteArt.RoundedBoxDistance(x, y, r * 0.3f, r * 0.9f, 2f));
            case 6:
            {
                var angle = MathF.Atan2(y, x);
                var radius = MathF.Sqrt((x * x) + (y * y));
                var wave = 0.62f + (0.38f * MathF.Cos(5f * (angle + (MathF.PI / 2f))));
                return (radius - (r * wave)) * 0.7f;
            }

            default:
                return SpriteArt.RoundedBoxDistance(x, y, r * 0.95f, r * 0.32f, r * 0.2f);
        }
    }

    private sealed record Cache(ColorTemplate Template, string[] Names, int Generation);
}
