using Engine.Audio;
using Engine.Core;
using Engine.Rendering;

namespace Tintrill.Drawing;

/// <summary>The drawing's own pictures and sound, made by code: the pencil and the soft scribble loop.</summary>
public static class DrawingArt
{
    public const string Pencil = "drawing/pencil";

    public const string ScribbleClip = "drawing/scribble";

    public const int PencilPixelWidth = 64;

    public const int PencilPixelHeight = 256;

    /// <summary>Dark graphite: the colour of drawn lines.</summary>
    public static readonly Color Graphite = Color.FromHex("#2f3238");

    private static readonly Color Eraser = Color.FromHex("#f08a8f");
    private static readonly Color Ferrule = Color.FromHex("#b9bfc8");
    private static readonly Color Paint = Color.FromHex("#f5b83d");
    private static readonly Color Wood = Color.FromHex("#f1cf9c");

    public static void Register(Runtime runtime)
    {
        var sprites = SpriteRegistry.Of(runtime);
        if (!sprites.Contains(Pencil))
        {
            sprites.Register(new Sprite(Pencil, PencilPixelWidth, PencilPixelHeight, PaintPencil));
        }
    }

    /// <summary>
    /// A soft scribble that loops without a seam: filtered noise swelling and fading seven times a second,
    /// like graphite dragged over paper in short strokes.
    /// </summary>
    public static AudioClip MakeScribble() => AudioClip.Render(ScribbleClip, AudioClip.DefaultSampleRate, Scribble);

    private static float[] Scribble()
    {
        const int rate = AudioClip.DefaultSampleRate;
        var samples = new float[rate];
        var random = new Random(7);
        float low = 0, band = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var white = (float)((random.NextDouble() * 2) - 1);
            low += 0.18f * (white - low);
            band += 0.5f * ((white - low) - band);
            var t = i / (float)rate;
            var stroke = MathF.Pow(MathF.Sin(MathF.PI * 7f * t), 2f);
            samples[i] = 0.35f * band * stroke;
        }

        return samples;
    }

    // A vertical pencil, tip at the bottom: eraser, metal band, painted body with a lighter left side, a
    // cone of bare wood and the graphite point, all inside one warm outline.
    private static void PaintPencil(byte[] p, int w, int h)
    {
        const float outline = 4f;
        const float half = 26f;
        const float bodyTop = 3f;
        const float coneTop = 188f;
        const float tipTop = 232f;
        var cx = w / 2f;
        for (var y = 0; y < h; y++)
        {
            var py = y + 0.5f;
            var halfWidth = py < coneTop ? half : half * MathF.Max(0f, (h - 1f - py) / (h - 1f - coneTop));
            for (var x = 0; x < w; x++)
            {
                var px = x + 0.5f;
                var dx = MathF.Abs(px - cx);
                var d = py < coneTop
                    ? SpriteArt.RoundedBoxDistance(px - cx, py - ((bodyTop + coneTop) / 2f), half, (coneTop - bodyTop) / 2f, 10f)
                    : (dx - halfWidth) * 0.93f;
                if (py > h - 1.5f)
                {
                    d = MathF.Max(d, py - (h - 1.5f));
                }

                var coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (coverage <= 0)
                {
                    SpriteArt.Set(p, w, x, y, Color.Clear);
                    continue;
                }

                var fill = py < 34 ? Eraser : py < 52 ? Ferrule : py < coneTop ? Paint : py < tipTop ? Wood : Graphite;
                // Soft shade across the round body: lighter on the left, darker on the right.
                var light = 1.12f - (0.24f * ((px - cx + half) / (2 * half)));
                if (py >= 52 && py < coneTop && MathF.Abs(px - cx) < 3f)
                {
                    light -= 0.08f; // the facet line down the middle of the body
                }

                var shaded = new Color(Math.Clamp(fill.R * light, 0, 1), Math.Clamp(fill.G * light, 0, 1), Math.Clamp(fill.B * light, 0, 1), 1f);
                var inner = Math.Clamp(0.5f - (d + outline), 0f, 1f);
                var bandEdge = py is > 32 and < 36 or > 50 and < 54 || (py > coneTop - 1 && py < coneTop + 2);
                var c = Color.Lerp(SpriteArt.Outline, shaded, bandEdge ? inner * 0.35f : inner);
                SpriteArt.Set(p, w, x, y, c.WithAlpha(coverage));
            }
        }
    }
}
