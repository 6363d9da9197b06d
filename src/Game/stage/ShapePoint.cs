using System.Numerics;
using Engine.Rendering;

namespace Tessel;

/// <summary>
/// One control point of a shape's spline as a level payload holds it, the same for ground, blocks and
/// pipes: tangent mode (0 linear, 1 continuous, 2 broken), position and the two tangent handles, in the
/// item's own space. <see cref="SplineJson"/> reads and writes it.
/// </summary>
public class ShapePoint
{
    public int TangentMode;

    public Vector2 Position;

    public Vector2 LeftTangent;

    public Vector2 RightTangent;

    /// <summary>Takes mode, position and tangents from a spline's point.</summary>
    public void CopyFrom(SplinePoint p)
    {
        TangentMode = (int)p.Mode;
        Position = p.Position;
        LeftTangent = p.LeftTangent;
        RightTangent = p.RightTangent;
    }
}
