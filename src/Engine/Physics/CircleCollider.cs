/*
 * Turns the radius and inherited offset into one solver circle in the body's frame; a changed
 * radius only bumps the geometry version, and the world rebuilds later.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A circle; under a scaled entity its radius follows the larger axis scale.</summary>
public sealed class CircleCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (radius != value)
            {
                radius = value;
                GeometryChanged();
            }
        }
    }

    internal override void BuildShapes(in Matrix3x2 toBody, float density, List<Shape> into)
    {
        // Radius -0.5 under axis scales 2 and 3 gives 1.5; zero becomes 1e-4.
        var r = MathF.Max(MathF.Abs(radius) * AetherMath.MaxAxisScale(toBody), 1e-4f);
        var centre = Vector2.Transform(Offset, toBody).ToAether();
        // A radius fault hides a centre fault; either one adds no shape.
        if ((ShapeCheck.FindSizeFault(r, "radius") ?? ShapeCheck.FindPointFault([centre])) is { } fault)
        {
            ShapeCheck.Report(this, fault);
            return;
        }

        into.Add(new CircleShape(r, density) { Position = centre });
    }
}
