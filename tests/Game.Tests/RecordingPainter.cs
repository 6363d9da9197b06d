using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests;

/// <summary>The drawing seam without a window: keeps what the game's shape art paints, in order, over a given view.</summary>
public sealed class RecordingPainter((float Left, float Bottom, float Width, float Height) view) : IWorldPainter
{
    public (float Left, float Bottom, float Width, float Height) View => view;

    public List<(Vector2 A, Vector2 B, Vector2 C, Vector2 D, Color Color)> Quads { get; } = [];

    public List<(Vector2 Centre, float Rx, float Ry, Color Color)> Ellipses { get; } = [];

    public bool OutOfView(Vector2 min, Vector2 max) =>
        max.X < view.Left || min.X > view.Left + view.Width || max.Y < view.Bottom || min.Y > view.Bottom + view.Height;

    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color) => Quads.Add((a, b, c, d, color));

    public void Ellipse(Vector2 centre, float radiusX, float radiusY, Color color) => Ellipses.Add((centre, radiusX, radiusY, color));

    /// <summary>What the shape's art paints now, over the view.</summary>
    public static RecordingPainter Paint(SplineShape shape, (float, float, float, float) view)
    {
        var painter = new RecordingPainter(view);
        shape.Profile.Art!.Paint(shape, shape.Transform.LocalToWorld, painter);
        return painter;
    }
}
