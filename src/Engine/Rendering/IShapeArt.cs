using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A game's own drawing inside a spline shape (the ground's earth, say), set on the shape's profile: the
/// backend calls it after the shape's fill and before its edge band, every time it draws the shape, and
/// draws what it paints in that order. It must paint the same for the same shape, pose and view (a
/// picture kept of the shape shows what it painted once) and allocate nothing.
/// </summary>
public interface IShapeArt
{
    void Paint(SplineShape shape, Matrix4x4 localToWorld, IWorldPainter painter);
}
