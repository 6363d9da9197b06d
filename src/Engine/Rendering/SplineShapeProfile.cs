using Engine.Core;

namespace Engine.Rendering;

/// <summary>How a spline shape is drawn: its edge styles (chosen per point by sprite index), fill and outline.</summary>
public sealed class SplineShapeProfile
{
    public string Name { get; init; } = "Default";

    public List<SplineEdgeStyle> Edges { get; init; } = [];

    public Color FillColor { get; init; } = Color.FromHex("#5a4a44");

    /// <summary>Whether closed shapes get their interior filled.</summary>
    public bool FillInterior { get; init; } = true;

    /// <summary>An open line is filled down to this depth below its lowest point (0 draws no fill).</summary>
    public float OpenFillDepth { get; init; }

    public Color OutlineColor { get; init; } = SpriteArt.Outline;

    /// <summary>Width of the warm outline around fill and band, in world units (0 for none).</summary>
    public float OutlineWidth { get; init; } = 0.05f;

    /// <summary>The game's own art inside the shape, over its fill and under its edge band (null for none).</summary>
    public IShapeArt? Art { get; init; }

    /// <summary>The style for a sprite index; out-of-range indices wrap, and with no styles there is no band.</summary>
    public SplineEdgeStyle? EdgeFor(int spriteIndex) =>
        Edges.Count == 0 ? null : Edges[((spriteIndex % Edges.Count) + Edges.Count) % Edges.Count];
}
