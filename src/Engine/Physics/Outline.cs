using System.Numerics;

namespace Engine.Physics;

/// <summary>Checks on a closed outline before it becomes a shape, for code outside the physics folder.</summary>
public static class Outline
{
    /// <summary>Whether the closed outline through these points (last back to first) never crosses or touches itself.</summary>
    public static bool IsSimple(IReadOnlyList<Vector2> points) => ShapeCheck.IsSimple(points);
}
