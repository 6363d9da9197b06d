using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Tintrill.Water;

/// <summary>
/// A pipe's round tube along the shape's curve: the outline all round, the body, then a highlight along the
/// upper side, as strips with mitred corners and round ends. A tube heading out towards the nearer side
/// comes in straight from beyond the view; one heading inwards (it would cross the level) starts at a short
/// stub on a wall mount instead.
/// </summary>
public sealed class TubeArt : IShapeArt
{
    /// <summary>The tube's colour.</summary>
    public Color Body { get; init; }

    /// <summary>The stripe along the tube's upper side.</summary>
    public Color Highlight { get; init; }

    /// <summary>The tube's width, in world units.</summary>
    public float Thickness { get; init; }

    public Color OutlineColor { get; init; } = SpriteArt.Outline;

    /// <summary>Width of the outline around the tube, in world units.</summary>
    public float OutlineWidth { get; init; }

    /// <summary>How far the tube runs on straight back from its first point (long enough to start outside the view); 0 for none.</summary>
    public float LeadIn { get; init; }

    public void Paint(SplineShape shape, Matrix4x4 localToWorld, IWorldPainter painter)
    {
        var m = localToWorld;
        var points = shape.Outline;
        if (points.Count < 2)
        {
            return;
        }

        var tint = shape.Color;
        var half = Thickness / 2f;
        var first = Apply(m, points[0]);
        var lead = first - Apply(m, points[1]);
        var outline = OutlineColor * tint;
        var body = Body * tint;

        var leadIn = first;
        var mounted = false;
        if (lead.LengthSquared() > 1e-12f && LeadIn > 0)
        {
            var direction = Vector2.Normalize(lead);
            mounted = direction.X * first.X < 0 && MathF.Abs(direction.X) > 0.5f;
            // Far enough to pass the view's farthest corner, no farther: long strips cost the rasteriser.
            var view = painter.View;
            var reach = MathF.Max(Vector2.Distance(first, new Vector2(view.Left, view.Bottom)), Vector2.Distance(first, new Vector2(view.Left + view.Width, view.Bottom + view.Height)));
            reach = MathF.Max(reach, MathF.Max(Vector2.Distance(first, new Vector2(view.Left, view.Bottom + view.Height)), Vector2.Distance(first, new Vector2(view.Left + view.Width, view.Bottom))));
            leadIn = first + (direction * (mounted ? half * 1.6f : MathF.Min(LeadIn, reach + 1f)));
        }

        Pass(painter, points, m, leadIn, half + OutlineWidth, Vector2.Zero, outline);
        Pass(painter, points, m, leadIn, half, Vector2.Zero, body);
        Pass(painter, points, m, leadIn, half * 0.32f, new Vector2(-0.25f, 0.45f) * half, Highlight * tint);
        if (mounted)
        {
            // The mount: a rounded plate across the tube's end with two bolts.
            var along = Vector2.Normalize(lead);
            var across = new Vector2(-along.Y, along.X) * (half * 1.45f);
            var depth = half * 0.95f;
            Band(painter, leadIn - across, leadIn + across, depth + OutlineWidth, outline);
            Disc(painter, leadIn - across, depth + OutlineWidth, outline);
            Disc(painter, leadIn + across, depth + OutlineWidth, outline);
            Band(painter, leadIn - across, leadIn + across, depth, body);
            Disc(painter, leadIn - across, depth, body);
            Disc(painter, leadIn + across, depth, body);
            Disc(painter, leadIn - (across * 0.8f), depth * 0.3f, outline);
            Disc(painter, leadIn + (across * 0.8f), depth * 0.3f, outline);
        }
    }

    /// <summary>
    /// One stroke of the tube: from the lead-in's start along the curve, shifted by a fixed offset, as one
    /// strip with mitred corners (two triangles a piece) and round ends.
    /// </summary>
    private static void Pass(IWorldPainter painter, IReadOnlyList<Vector2> points, Matrix4x4 m, Vector2 leadIn, float half, Vector2 offset, Color color)
    {
        var previous = leadIn + offset;
        Disc(painter, previous, half, color);
        var hasCurrent = false;
        var current = previous;
        var (left, right) = (previous, previous);
        for (var i = 0; i <= points.Count; i++)
        {
            var atEnd = i == points.Count;
            var next = atEnd ? current : Apply(m, points[i]) + offset;
            if (!atEnd && Vector2.DistanceSquared(next, hasCurrent ? current : previous) < 1e-10f)
            {
                continue;
            }

            if (!hasCurrent)
            {
                // The strip's first edge, square to the first piece.
                current = next;
                hasCurrent = true;
                var n0 = Normal(previous, current) * half;
                (left, right) = (previous + n0, previous - n0);
                continue;
            }

            // The corner at the current point: along the mean of the two pieces' normals, long enough to keep
            // the width, at most twice the half-width on a sharp turn.
            var n1 = Normal(previous, current);
            var n2 = atEnd ? n1 : Normal(current, next);
            var mitre = n1 + n2;
            mitre = mitre.LengthSquared() < 1e-8f ? n1 : Vector2.Normalize(mitre);
            var length = MathF.Min(half / MathF.Max(Vector2.Dot(mitre, n1), 0.2f), half * 2f);
            var (nextLeft, nextRight) = (current + (mitre * length), current - (mitre * length));
            painter.Quad(left, right, nextRight, nextLeft, color);
            (left, right) = (nextLeft, nextRight);
            previous = current;
            current = next;
            if (atEnd)
            {
                break;
            }
        }

        Disc(painter, previous, half, color);
    }

    /// <summary>A straight band of half-width <paramref name="half"/> from a to b, square ends.</summary>
    private static void Band(IWorldPainter painter, Vector2 a, Vector2 b, float half, Color color)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-12f)
        {
            return;
        }

        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * half;
        painter.Quad(a + n, a - n, b - n, b + n, color);
    }

    private static void Disc(IWorldPainter painter, Vector2 centre, float radius, Color color)
    {
        if (radius > 0)
        {
            painter.Ellipse(centre, radius, radius, color);
        }
    }

    private static Vector2 Normal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        return d.LengthSquared() < 1e-12f ? new Vector2(0, 1) : Vector2.Normalize(new Vector2(-d.Y, d.X));
    }

    private static Vector2 Apply(Matrix4x4 m, Vector2 p) => new((p.X * m.M11) + (p.Y * m.M21) + m.M41, (p.X * m.M12) + (p.Y * m.M22) + m.M42);
}
