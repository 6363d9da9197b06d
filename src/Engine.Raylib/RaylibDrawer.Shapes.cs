using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib;

// Spline shapes: outline, fill, the game's own art (the ground's earth, a pipe's tube), the edge band.
public sealed partial class RaylibDrawer
{
    private void DrawSplineShape(SplineShape shape)
    {
        shape.EnsureTessellated();
        var m = shape.Transform.LocalToWorld;
        var profile = shape.Profile;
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

        // The game's own art (the ground's earth, a pipe's tube), between the fill and the edge band.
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
}
