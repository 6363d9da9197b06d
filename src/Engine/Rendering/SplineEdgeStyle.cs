using Engine.Core;

namespace Engine.Rendering;

/// <summary>The look of the band along a spline from a point on: its body colour, its lighter top and its thickness in world units.</summary>
public sealed record SplineEdgeStyle(string Name, Color Body, Color Top, float Thickness);
