using Engine.Core;
using Engine.Rendering;

namespace Tintrill.Water;

/// <summary>The pictures and profiles of the pipes and the demo basin, made by code.</summary>
public static class WaterArt
{
    public const string PipeCap = "water/pipe-cap";

    /// <summary>The wheel of a pipe's valve: a rim, four spokes and a hub, white to be tinted.</summary>
    public const string PipeValve = "water/pipe-valve";

    public static void Register(Runtime runtime)
    {
        var sprites = SpriteRegistry.Of(runtime);
        if (sprites.Contains(PipeCap))
        {
            return;
        }

        // White, so that the sprite's colour tints it with the water's colour.
        sprites.Register(SpriteArt.MakeRoundedRect(PipeCap, 112, 60, 22f, Color.White, 6f, SpriteArt.Outline, shade: 0.3f));
        sprites.Register(new Sprite(PipeValve, 96, 96, (p, w, h) => SpriteArt.Paint(p, w, h, ValveWheel, Color.White, 6f, SpriteArt.Outline, 0.2f)));
    }

    // Distance to the wheel in pixels of a 96 by 96 picture: a rim 10 wide, two crossed spokes, a hub.
    private static float ValveWheel(float x, float y)
    {
        var (dx, dy) = (x - 48f, y - 48f);
        var r = MathF.Sqrt((dx * dx) + (dy * dy));
        var rim = MathF.Abs(r - 36f) - 7f;
        var spokes = MathF.Min(MathF.Max(MathF.Abs(dx) - 5f, r - 38f), MathF.Max(MathF.Abs(dy) - 5f, r - 38f));
        var hub = r - 12f;
        return MathF.Min(rim, MathF.Min(spokes, hub));
    }

    /// <summary>
    /// A round tube: a soft grey body with a light stripe along its upper side, outlined all round, coming in
    /// straight from far outside the view to its bend and nozzle.
    /// </summary>
    public static SplineShapeProfile Pipe() => new()
    {
        Name = "Pipe",
        FillInterior = false,
        OutlineWidth = 0f,
        Art = new TubeArt
        {
            Body = Color.FromHex("#97a5b8"),
            Highlight = Color.FromHex("#e4ecf4"),
            Thickness = 2f * WaterContent.PipeRadius,
            OutlineWidth = 0.06f,
            LeadIn = 40f,
        },
    };

    /// <summary>An open wooden basin: edges only.</summary>
    public static SplineShapeProfile Basin() => new()
    {
        Name = "Basin",
        Edges = [new SplineEdgeStyle("wood", Color.FromHex("#a8713f"), Color.FromHex("#dcaa6c"), 0.26f)],
        FillInterior = false,
        OutlineWidth = 0.06f,
    };
}
