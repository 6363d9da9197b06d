using System.Numerics;
using Engine.Core;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>A rectangle of <see cref="Size"/> around <see cref="Collider.Offset"/>, scaled and rotated with its entity.</summary>
public sealed class BoxCollider : Collider
{
    private Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set
        {
            if (size != value)
            {
                size = value;
                GeometryChanged();
            }
        }
    }

    internal override void BuildShapes(in Matrix3x2 toBody, float density, List<Shape> into)
    {
        // A degenerate box would break the solver's polygon; keep it a sliver instead.
        var h = new Vector2(MathF.Max(MathF.Abs(size.X), 1e-3f), MathF.Max(MathF.Abs(size.Y), 1e-3f)) * 0.5f;
        var o = Offset;
        var vertices = new Vertices(4)
        {
            Vector2.Transform(o + new Vector2(-h.X, -h.Y), toBody).ToAether(),
            Vector2.Transform(o + new Vector2(h.X, -h.Y), toBody).ToAether(),
            Vector2.Transform(o + new Vector2(h.X, h.Y), toBody).ToAether(),
            Vector2.Transform(o + new Vector2(-h.X, h.Y), toBody).ToAether(),
        };
        if (ShapeCheck.FindPointFault(vertices) is { } fault)
        {
            ShapeCheck.Report(this, fault);
            return;
        }

        // Under a zero scale the box has no area: the solver's polygon cannot take it, so it is left out.
        if (MathF.Abs(vertices.GetSignedArea()) < 1e-8f)
        {
            Log.Warning($"BoxCollider on '{Entity?.Name}' has no area under its scale; it is left out");
            return;
        }

        if (!vertices.IsCounterClockWise())
        {
            vertices.Reverse();
        }

        into.Add(new PolygonShape(vertices, density));
    }
}
