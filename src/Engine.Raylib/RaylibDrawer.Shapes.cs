using System.Numerics;
using Engine.Rendering;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

// Spline shapes: outline, fill, the game's own art inside (the ground's earth), the edge band; and tubes.
public sealed partial class RaylibDrawer
{
    private void DrawSplineShape(SplineShape shape)
    {
        shape.EnsureTessellated();
        var m = shape.Transform.LocalToWorld;
        var profile = shape.Profile;
        if (profile.Tube)
        {
            DrawTube(shape, m);
            return;
        }

        var tint = shape.Color;
        var outline = shape.Outline;
        var closed = !shape.Spline.IsOpenEnded;

        // The warm outline: the fill grown by the outline width, drawn first, as one mitred strip.
        if (profile.OutlineWidth > 0 && outline.Count >= 2)
        {
            painter.MitredStrip(shape.BandOuter, m, closed, profile.OutlineWidth / 2f, ToRaylib(profile.OutlineColor * tint));
        }

        var fill = shape.FillTriangles;
        if (fill.Count >= 3)
        {
            var fc = ToRaylib(profile.FillColor * tint);
            for (var i = 0; i + 2 < fill.Count; i += 3)
            {
                var (a, b, c) = (Apply(m, fill[i]), Apply(m, fill[i + 1]), Apply(m, fill[i + 2]));
                if (!painter.OutOfView(Vector2.Min(a, Vector2.Min(b, c)), Vector2.Max(a, Vector2.Max(b, c))))
                {
                    painter.Triangle(a, b, c, fc);
                }
            }
        }

        // The game's own art inside (the ground's earth), between the fill and the edge band.
        profile.Art?.Paint(shape, m, painter);

        // The edge band: body colour inside, the lighter top along the outer edge, per span's style.
        var outer = shape.BandOuter;
        var top = shape.BandTop;
        var inner = shape.BandInner;
        var sprites = shape.OutlineSprites;
        var count = outer.Count;
        var bandSpans = closed ? count : count - 1;
        if (count < 2)
        {
            return;
        }

        for (var i = 0; i < bandSpans; i++)
        {
            var style = profile.EdgeFor(sprites[i]);
            if (style == null || style.Thickness <= 0)
            {
                continue;
            }

            var j = (i + 1) % count;
            var (ti, ii, ij, tj) = (Apply(m, top[i]), Apply(m, inner[i]), Apply(m, inner[j]), Apply(m, top[j]));
            var (oi, oj) = (Apply(m, outer[i]), Apply(m, outer[j]));
            if (painter.OutOfView(Vector2.Min(Vector2.Min(Vector2.Min(ti, ii), Vector2.Min(ij, tj)), Vector2.Min(oi, oj)), Vector2.Max(Vector2.Max(Vector2.Max(ti, ii), Vector2.Max(ij, tj)), Vector2.Max(oi, oj))))
            {
                continue;
            }

            var body = ToRaylib(style.Body * tint);
            var light = ToRaylib(style.Top * tint);
            painter.Quad(ti, ii, ij, tj, body);
            painter.Quad(oi, ti, tj, oj, light);
        }
    }

    /// <summary>
    /// The inside of an open line's fill: strata following the curve at their depths, then pebbles placed
    /// along it by a fixed pattern (the same every frame, so they never flicker).

    /// <summary>
    /// A tube along the shape's curve (with its straight lead-in): the outline all round, the body, then a
    /// highlight along the upper side; round joins keep the bend smooth at any size.
    /// </summary>
    private void DrawTube(SplineShape shape, Matrix4x4 m)
    {
        var profile = shape.Profile;
        var style = profile.EdgeFor(0);
        var points = shape.Outline;
        if (style == null || points.Count < 2)
        {
            return;
        }

        var tint = shape.Color;
        var half = style.Thickness / 2f;
        var first = Apply(m, points[0]);
        var lead = first - Apply(m, points[1]);
        var outline = ToRaylib(profile.OutlineColor * tint);
        var body = ToRaylib(style.Body * tint);

        // A tube heading out towards the nearer side comes in from beyond the view; one heading inwards
        // (it would cross the level) starts at a short stub on a wall mount instead.
        var leadIn = first;
        var mounted = false;
        if (lead.LengthSquared() > 1e-12f && profile.TubeLeadIn > 0)
        {
            var direction = Vector2.Normalize(lead);
            mounted = direction.X * first.X < 0 && MathF.Abs(direction.X) > 0.5f;
            // Far enough to pass the view's farthest corner, no farther: long strips cost the rasteriser.
            var view = painter.View;
            var reach = MathF.Max(Vector2.Distance(first, new Vector2(view.Left, view.Bottom)), Vector2.Distance(first, new Vector2(view.Left + view.Width, view.Bottom + view.Height)));
            reach = MathF.Max(reach, MathF.Max(Vector2.Distance(first, new Vector2(view.Left, view.Bottom + view.Height)), Vector2.Distance(first, new Vector2(view.Left + view.Width, view.Bottom))));
            leadIn = first + (direction * (mounted ? half * 1.6f : MathF.Min(profile.TubeLeadIn, reach + 1f)));
        }

        TubePass(points, m, leadIn, half + profile.OutlineWidth, Vector2.Zero, outline);
        TubePass(points, m, leadIn, half, Vector2.Zero, body);
        TubePass(points, m, leadIn, half * 0.32f, new Vector2(-0.25f, 0.45f) * half, ToRaylib(style.Top * tint));
        if (mounted)
        {
            // The mount: a rounded plate across the tube's end with two bolts.
            var along = Vector2.Normalize(lead);
            var across = new Vector2(-along.Y, along.X) * (half * 1.45f);
            var depth = half * 0.95f;
            painter.Band(leadIn - across, leadIn + across, depth + profile.OutlineWidth, outline);
            painter.Disc(leadIn - across, depth + profile.OutlineWidth, outline);
            painter.Disc(leadIn + across, depth + profile.OutlineWidth, outline);
            painter.Band(leadIn - across, leadIn + across, depth, body);
            painter.Disc(leadIn - across, depth, body);
            painter.Disc(leadIn + across, depth, body);
            painter.Disc(leadIn - (across * 0.8f), depth * 0.3f, outline);
            painter.Disc(leadIn + (across * 0.8f), depth * 0.3f, outline);
        }
    }

    /// <summary>
    /// One stroke of a tube: from the lead-in's start along the curve, shifted by a fixed offset, as one
    /// strip with mitred corners (two triangles a piece) and round ends.
    /// </summary>
    private void TubePass(IReadOnlyList<Vector2> points, Matrix4x4 m, Vector2 leadIn, float half, Vector2 offset, RColor color)
    {
        var previous = leadIn + offset;
        painter.Disc(previous, half, color);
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
                var n0 = WorldPainter.Normal(previous, current) * half;
                (left, right) = (previous + n0, previous - n0);
                continue;
            }

            // The corner at the current point: along the mean of the two pieces' normals, long enough to keep
            // the width, at most twice the half-width on a sharp turn.
            var n1 = WorldPainter.Normal(previous, current);
            var n2 = atEnd ? n1 : WorldPainter.Normal(current, next);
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

        painter.Disc(previous, half, color);
    }

    /// <summary>
    /// A band of half-width <paramref name="half"/> along a polyline (closed or open, round ends), two
    /// triangles a piece with mitred corners; a corner sharper than about 120 degrees gets a disc too.
}
