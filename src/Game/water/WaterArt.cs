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

    /// <summary>A rounded tube: a soft grey body with a lighter top.</summary>
    public static SplineShapeProfile Pipe() => new()
    {
        Name = "Pipe",
        Edges = [new SplineEdgeStyle("tube", Color.FromHex("#8f9db0"), Color.FromHex("#d3dde8"), 2f * WaterContent.PipeRadius)],
        FillInterior = false,
        OutlineWidth = 0.06f,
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
