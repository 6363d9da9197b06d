using Engine.Core;
using Engine.Rendering;

namespace Tintrill.App;

/// <summary>The few pictures and profiles of the placeholder and the showcase, made by code.</summary>
public static class AppArt
{
    public const string CalmBackground = "app/background-calm";
    public const string Pebble = "app/pebble";
    public const string Handle = "app/slider-handle";

    public static readonly Color Ink = Color.FromHex("#3b3f45");
    public static readonly Color Cream = Color.FromHex("#fff6e5");

    public static void Register(Runtime runtime)
    {
        var sprites = SpriteRegistry.Of(runtime);
        if (sprites.Contains(CalmBackground))
        {
            return;
        }

        sprites.Register(SpriteArt.MakeVerticalGradient(CalmBackground, 256, Color.FromHex("#8ecfe6"), Color.FromHex("#fbe9cc")));
        sprites.Register(SpriteArt.MakeCircle(Pebble, 128, Color.White, 7f, SpriteArt.Outline, shade: 0.3f));
        sprites.Register(SpriteArt.MakeCircle(Handle, 96, Color.White, 6f, SpriteArt.Outline, shade: 0.25f));
    }

    /// <summary>Ground: grass, stone and wood edges over dark earth, filled well below the line.</summary>
    public static SplineShapeProfile Ground() => new()
    {
        Name = "Ground",
        Edges =
        [
            new SplineEdgeStyle("grass", Color.FromHex("#5fa44a"), Color.FromHex("#a5dc7a"), 0.42f),
            new SplineEdgeStyle("stone", Color.FromHex("#858b95"), Color.FromHex("#c6cbd3"), 0.38f),
            new SplineEdgeStyle("wood", Color.FromHex("#a8713f"), Color.FromHex("#dcaa6c"), 0.36f),
        ],
        FillColor = Color.FromHex("#5b4636"),
        OpenFillDepth = 12f,
        OutlineWidth = 0.07f,
    };

    /// <summary>An open wooden vessel: edges only, no fill.</summary>
    public static SplineShapeProfile Basin() => new()
    {
        Name = "Basin",
        Edges = [new SplineEdgeStyle("wood", Color.FromHex("#a8713f"), Color.FromHex("#dcaa6c"), 0.26f)],
        OutlineWidth = 0.06f,
    };

    /// <summary>Solid blocks: a stone edge round a dark fill.</summary>
    public static SplineShapeProfile Block() => new()
    {
        Name = "Block",
        Edges = [new SplineEdgeStyle("stone", Color.FromHex("#7d838e"), Color.FromHex("#c0c6cf"), 0.24f)],
        FillColor = Color.FromHex("#4b4752"),
        OutlineWidth = 0.07f,
    };
}
