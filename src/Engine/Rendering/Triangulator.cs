/*
 * Cuts a polygon into triangles by walking a shrinking list of corner indices held in
 * counter-clockwise order, which the sign of SignedArea settles at the start. Triangulate clips a
 * corner when it is convex and AnyInside finds no other corner in its triangle. The output list is
 * cleared first and stays empty for fewer than three points.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>Ear-clipping triangulation of a simple polygon (either winding); output is three points per triangle.</summary>
public static class Triangulator
{
    public static void Triangulate(IReadOnlyList<Vector2> polygon, List<Vector2> triangles)
    {
        triangles.Clear();
        var n = polygon.Count;
        if (n < 3)
        {
            return;
        }

        var indices = new List<int>(n);
        var ccw = SignedArea(polygon) >= 0;
        for (var i = 0; i < n; i++)
        {
            // Clockwise input is walked backwards (four points give 3, 2, 1, 0), since the tests
            // below take a left turn as convex.
            indices.Add(ccw ? i : n - 1 - i);
        }

        // Each pass clips one ear; a polygon that is not simple can run out of ears, then the rest is fanned.
        var guard = n * n;
        var k = 0;
        while (indices.Count > 3 && guard-- > 0)
        {
            var m = indices.Count;
            var ia = indices[(k + m - 1) % m];
            var ib = indices[k % m];
            var ic = indices[(k + 1) % m];
            Vector2 a = polygon[ia], b = polygon[ib], c = polygon[ic];
            if (Cross(b - a, c - b) > 1e-9f && !AnyInside(polygon, indices, ia, ib, ic))
            {
                triangles.Add(a);
                triangles.Add(b);
                triangles.Add(c);
                indices.RemoveAt(k % m);
                // Clipping changes the angle at the corner before, so that one is tried next.
                k = Math.Max(0, (k % m) - 1);
                continue;
            }

            k = (k + 1) % m;
        }

        // An ordinary run also gets its last triangle here: a square has one ear clipped, then the
        // three indices left give the second.
        for (var i = 1; i + 1 < indices.Count; i++)
        {
            triangles.Add(polygon[indices[0]]);
            triangles.Add(polygon[indices[i]]);
            triangles.Add(polygon[indices[i + 1]]);
        }
    }

    /// <summary>Positive for counter-clockwise polygons.</summary>
    public static float SignedArea(IReadOnlyList<Vector2> polygon)
    {
        var area = 0f;
        // j trails i from the last point, so the closing edge counts too; a counter-clockwise unit
        // square gives 1.
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            area += (polygon[j].X * polygon[i].Y) - (polygon[i].X * polygon[j].Y);
        }

        return area / 2f;
    }

    private static bool AnyInside(IReadOnlyList<Vector2> polygon, List<int> indices, int ia, int ib, int ic)
    {
        Vector2 a = polygon[ia], b = polygon[ib], c = polygon[ic];
        foreach (var i in indices)
        {
            if (i == ia || i == ib || i == ic)
            {
                continue;
            }

            var p = polygon[i];
            // A point repeated at a corner's position would pass the >= tests below and block the
            // ear.
            if (p == a || p == b || p == c)
            {
                continue;
            }

            if (Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0)
            {
                return true;
            }
        }

        return false;
    }

    private static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);
}
