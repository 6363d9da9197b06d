/*
 * Turns closed outlines into convex polygons that the physics solver accepts. BuildShapes takes
 * each path by itself: it moves the points into the body's frame, cleans and checks them, and then
 * adds the outline whole or splits it and passes the pieces to AddPiece. A path that fails a check
 * is logged and skipped while the others still go in, so one collider can append several shapes to
 * the caller's list, or none.
 */
using System.Numerics;
using Engine.Core;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>One or more closed paths in the entity's local space; concave paths are split into convex pieces.</summary>
public sealed class PolygonCollider : Collider
{
    /// <summary>
    /// A unit square centred on the entity, so a collider has a shape before a path is set.
    /// </summary>
    private Vector2[][] paths = [[new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)]];

    public int PathCount => paths.Length;

    public IReadOnlyList<Vector2> GetPath(int index) => paths[index];

    /// <summary>Replaces every path by this one (copied).</summary>
    public void SetPath(IReadOnlyList<Vector2> path) => SetPaths([path]);

    /// <summary>Replaces the paths (copied).</summary>
    public void SetPaths(IReadOnlyList<IReadOnlyList<Vector2>> newPaths)
    {
        // The copy is filled before the field changes, so a null path throws here and leaves the
        // old paths in place.
        var copy = new Vector2[newPaths.Count][];
        for (var i = 0; i < copy.Length; i++)
        {
            copy[i] = [.. newPaths[i]];
        }

        paths = copy;
        GeometryChanged();
    }

    internal override void BuildShapes(in Matrix3x2 toBody, float density, List<Shape> into)
    {
        foreach (var path in paths)
        {
            var vertices = new Vertices(path.Length);
            foreach (var p in path)
            {
                var v = Vector2.Transform(p + Offset, toBody);
                // The limit is a squared distance, so points within 0.001 of the last kept one are
                // dropped: after x = 0, 0.0005 goes (2.5e-7) and 0.002 stays (4e-6). A NaN
                // compares false and stays in for FindPointFault to reject.
                if (vertices.Count > 0 && Vector2.DistanceSquared(vertices[^1].ToNumerics(), v) < 1e-6f)
                {
                    continue;
                }

                vertices.Add(v.ToAether());
            }

            // The outline closes by itself, so a path that repeats its first point at the end
            // loses the repeat.
            if (vertices.Count > 1 && Vector2.DistanceSquared(vertices[0].ToNumerics(), vertices[^1].ToNumerics()) < 1e-6f)
            {
                vertices.RemoveAt(vertices.Count - 1);
            }

            if (ShapeCheck.FindPointFault(vertices) is { } fault)
            {
                ShapeCheck.Report(this, fault);
                continue;
            }

            if (vertices.Count < 3 || MathF.Abs(vertices.GetSignedArea()) < 1e-6f)
            {
                Log.Warning($"PolygonCollider on '{Entity?.Name}' has a path with no area; it is left out");
                continue;
            }

            // The area is known to be nonzero here, so the winding is well defined.
            if (!vertices.IsCounterClockWise())
            {
                vertices.Reverse();
            }

            if (vertices.IsConvex() && vertices.Count <= Settings.MaxPolygonVertices)
            {
                into.Add(new PolygonShape(vertices, density));
                continue;
            }

            // The decomposition below cuts without end on an outline that crosses itself.
            if (!ShapeCheck.IsSimple(vertices))
            {
                ShapeCheck.Report(this, "its outline crosses itself");
                continue;
            }

            if (ConvexSplit.Partition(vertices) is not { } pieces)
            {
                ShapeCheck.Report(this, "its outline cannot be split into convex pieces");
                continue;
            }

            foreach (var piece in pieces)
            {
                AddPiece(piece, density, into);
            }
        }
    }

    private static void AddPiece(Vertices piece, float density, List<Shape> into)
    {
        // Slivers left by the split are dropped without a log entry, since the rest of the path
        // still forms its shape.
        if (piece.Count < 3 || MathF.Abs(piece.GetSignedArea()) < 1e-7f)
        {
            return;
        }

        if (piece.Count <= Settings.MaxPolygonVertices)
        {
            into.Add(new PolygonShape(piece, density));
            return;
        }

        // A piece with more corners than the solver's polygons hold: split it into triangles.
        foreach (var triangle in Triangulate.ConvexPartition(piece, TriangulationAlgorithm.Earclip))
        {
            if (triangle.Count >= 3 && triangle.Count <= Settings.MaxPolygonVertices)
            {
                into.Add(new PolygonShape(triangle, density));
            }
        }
    }
}
