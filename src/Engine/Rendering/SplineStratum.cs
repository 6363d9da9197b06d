using Engine.Core;

namespace Engine.Rendering;

/// <summary>A layer of an open line's fill: a band of one colour from <c>Depth</c> below the curve, <c>Thickness</c> thick, in world units.</summary>
public sealed record SplineStratum(float Depth, float Thickness, Color Color);
