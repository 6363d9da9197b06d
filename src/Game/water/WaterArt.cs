using Engine.Core;
using Engine.Rendering;

namespace Tintrill.Water;

/// <summary>The pictures and profiles of the pipes and the demo basin, made by code.</summary>
public static class WaterArt
{
    public const string PipeCap = "water/pipe-cap";

    public static void Register(Runtime runtime)
    {
        var sprites = SpriteRegistry.Of(runtime);
        if (sprites.Contains(PipeCap))
        {
            return;
        }

        // White, so that the sprite's colour tints it with the water's colour.
        sprites.Register(SpriteArt.MakeRoundedRect(PipeCap, 112, 60, 22f, Color.White, 6f, SpriteArt.Outline, shade: 0.3f));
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
