using System.Numerics;
using Engine.Core;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>
/// The last look at a shape before the solver gets it. The solver's hull and decomposition code assumes
/// finite points of a sane size and outlines that do not cross themselves: given anything else it throws
/// out of the step, or recurses until the stack overflows and the process dies, which nothing can catch.
/// Every collider passes its points, already placed in its body's frame, through here; a shape that
/// fails is left out with one error naming it.
/// </summary>
internal static class ShapeCheck
{
    /// <summary>No shape point lies farther than this from its body, in world units (levels are about 10 wide).</summary>
    public const float MaxExtent = 100_000f;

    /// <summary>Why these points cannot be a shape (not finite, or too far out), or null.</summary>
    public static string? FindPointFault(Vertices points)
    {
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                return "a point of it is not finite";
            }

            if (MathF.Abs(p.X) > MaxExtent || MathF.Abs(p.Y) > MaxExtent)
            {
                return $"a point of it lies beyond {MaxExtent:0} units";
            }
        }

        return null;
    }

    /// <summary>Why a size cannot be used (not finite, or larger than any level), or null.</summary>
    public static string? FindSizeFault(float size, string what) =>
        !float.IsFinite(size) ? $"its {what} is not finite" : size > MaxExtent ? $"its {what} is beyond {MaxExtent:0} units" : null;

    /// <summary>Whether a closed outline is simple: no two edges that are not neighbours meet.</summary>
    public static bool IsSimple(Vertices polygon) => IsSimple(polygon.Count, i => polygon[i].ToNumerics());

    /// <summary>The same test for an outline given as plain points (the level editor refuses a crossing block with it).</summary>
    public static bool IsSimple(IReadOnlyList<Vector2> polygon) => IsSimple(polygon.Count, i => polygon[i]);

    private static bool IsSimple(int n, Func<int, Vector2> point)
    {
        for (var i = 0; i < n; i++)
        {
            var a = point(i);
            var b = point((i + 1) % n);
            for (var j = i + 1; j < n; j++)
            {
                // Neighbouring edges share a corner and do not count as crossing there.
                if (j == i + 1 || (i == 0 && j == n - 1))
                {
                    continue;
                }

                if (SegmentsMeet(a, b, point(j), point((j + 1) % n)))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Logs the collider's shape fault, once per build of its shape.</summary>
    public static void Report(Collider c, string fault)
    {
        if (c.ReportedShapeFault == fault)
        {
            return;
        }

        c.ReportedShapeFault = fault;
        var entity = c.Entity;
        var name = entity == null ? "a collider" : entity.Runtime.Physics.DescribeEntity?.Invoke(entity) ?? $"'{entity.Name}'";
        Log.Error($"Physics: the {c.GetType().Name} of {name} is left out: {fault}.");
    }

    private static bool SegmentsMeet(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var d1 = Cross(d - c, a - c);
        var d2 = Cross(d - c, b - c);
        var d3 = Cross(b - a, c - a);
        var d4 = Cross(b - a, d - a);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0)))
        {
            return true;
        }

        // Touching or overlapping counts as well: the decomposition cannot take it either.
        return (d1 == 0 && OnSegment(c, d, a)) || (d2 == 0 && OnSegment(c, d, b))
            || (d3 == 0 && OnSegment(a, b, c)) || (d4 == 0 && OnSegment(a, b, d));
    }

    private static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);

    private static bool OnSegment(Vector2 p, Vector2 q, Vector2 r) =>
        MathF.Min(p.X, q.X) <= r.X && r.X <= MathF.Max(p.X, q.X) && MathF.Min(p.Y, q.Y) <= r.Y && r.Y <= MathF.Max(p.Y, q.Y);
}
