using Engine.Core;

namespace Tessel;

/// <summary>A layer of the ground's earth: a band of one colour from <c>Depth</c> below the line, <c>Thickness</c> thick, in world units.</summary>
public sealed record EarthStratum(float Depth, float Thickness, Color Color);
