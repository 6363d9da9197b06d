using System.Numerics;
using Engine.Core;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>An open polyline of points in the entity's local space, optionally thickened by <see cref="EdgeRadius"/>.</summary>
public sealed class EdgeCollider : Collider
{
    private Vector2[] points = [new(-0.5f, 0), new(0.5f, 0)];
    private float edgeRadius;

    /// <summary>The polyline; setting it copies the points.</summary>
    public IReadOnlyList<Vector2> Points => points;

    /// <summary>Extra thickness on each side of the line, in world units at scale 1.</summary>
    public float EdgeRadius
    {
        get => edgeRadius;
        set
        {
            if (edgeRadius != value)
            {
                edgeRadius = value;
                GeometryChanged();
            }
        }
    }

    public void SetPoints(IReadOnlyList<Vector2> polyline)
    {
        var copy = new Vector2[polyline.Count];
        for (var i = 0; i < copy.Length; i++)
        {
            copy[i] = polyline[i];
        }

        points = copy;
        GeometryChanged();
    }

    public void SetPoints(ReadOnlySpan<Vector2> polyline)
    {
        points = polyline.ToArray();
        GeometryChanged();
    }

    internal override void BuildShapes(in Matrix3x2 toBody, float density, List<Shape> into)
    {
        var vertices = new Vertices(points.Length);
        foreach (var p in points)
        {
            var v = Vector2.Transform(p + Offset, toBody);

            // The solver cannot take segments shorter than its slop: merge points that coincide.
            if (vertices.Count > 0 && Vector2.DistanceSquared(vertices[^1].ToNumerics(), v) < 0.005f * 0.005f)
            {
                continue;
            }

            vertices.Add(v.ToAether());
        }

        if ((ShapeCheck.FindPointFault(vertices) ?? ShapeCheck.FindSizeFault(edgeRadius, "thickness")) is { } fault)
        {
            ShapeCheck.Report(this, fault);
            return;
        }

        if (vertices.Count < 2)
        {
            Log.Warning($"EdgeCollider on '{Entity?.Name}' needs two distinct points; it is left out");
            return;
        }

        // One edge per segment, each knowing its neighbours so that bodies slide over the joints smoothly.
        // (The solver's chain shape would do the same, but it collides through a static scratch edge that
        // two worlds stepping on two threads would share.)
        var radius = edgeRadius > 0 ? edgeRadius * AetherMath.MaxAxisScale(toBody) : Settings.PolygonRadius;
        for (var i = 0; i + 1 < vertices.Count; i++)
        {
            var edge = new EdgeShape(vertices[i], vertices[i + 1]) { Radius = radius };
            if (i > 0)
            {
                edge.Vertex0 = vertices[i - 1];
                edge.HasVertex0 = true;
            }

            if (i + 2 < vertices.Count)
            {
                edge.Vertex3 = vertices[i + 2];
                edge.HasVertex3 = true;
            }

            into.Add(edge);
        }
    }
}
