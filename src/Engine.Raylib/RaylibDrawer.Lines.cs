/*
 * Draws a line strip in two passes over its points: first a two-triangle band for each segment,
 * then discs at open ends and joins at the other points, laid over the bands. Width and colour are
 * sampled by point index, so both passes agree where they meet.
 */
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib;

// Line strips: a band per piece, shaded from one end's colour to the other's, round caps and joins.
public sealed partial class RaylibDrawer
{
    private void DrawLine(LineRenderer line)
    {
        var n = line.PositionCount;
        if (n == 0)
        {
            return;
        }

        // A loop has one more segment, which the modulo below leads from the last point back to
        // the first.
        var segments = line.Loop ? n : n - 1;
        for (var i = 0; i < segments; i++)
        {
            var a = line.GetWorldPosition(i);
            var b = line.GetWorldPosition((i + 1) % n);
            // Progress counts points, not distance: with 5 points, segment 1 runs from 0.25 to 0.5
            // however long it is.
            var ta = n == 1 ? 0 : i / (float)(n - 1);
            var tb = n == 1 ? 0 : (i + 1) / (float)(n - 1);
            var wa = line.WidthAt(ta) / 2f;
            var wb = line.WidthAt(tb) / 2f;
            var d = b - a;
            // Coinciding points have no direction, and normalising a zero vector would give NaN
            // corners.
            if (d.LengthSquared() < 1e-12f)
            {
                continue;
            }

            var normal = Vector2.Normalize(new Vector2(-d.Y, d.X));
            var ca = ToRaylib(line.ColorAt(ta));
            var cb = ToRaylib(line.ColorAt(tb));
            batch.Reserve(Rlgl.GetTextureIdDefault(), 6);
            painter.Vertex(a + (normal * wa), ca);
            painter.Vertex(a - (normal * wa), ca);
            painter.Vertex(b - (normal * wb), cb);
            painter.Vertex(a + (normal * wa), ca);
            painter.Vertex(b - (normal * wb), cb);
            painter.Vertex(b + (normal * wb), cb);
        }

        // Round caps, and a join wherever the line bends.
        for (var i = 0; i < n; i++)
        {
            // A single open point counts as an end, so with round caps it shows as a dot.
            var isEnd = !line.Loop && (i == 0 || i == n - 1);
            if (isEnd ? !line.RoundCaps : !line.RoundJoins)
            {
                continue;
            }

            var here = line.GetWorldPosition(i);
            var t = n == 1 ? 0 : i / (float)(n - 1);
            var half = line.WidthAt(t) / 2f;
            var color = ToRaylib(line.ColorAt(t));
            if (isEnd)
            {
                painter.Disc(here, half, color);
            }
            else
            {
                // Adding n before the modulo keeps the previous index from going negative: point 0
                // of 4 looks back to point 3.
                painter.Join(line.GetWorldPosition((i + n - 1) % n), here, line.GetWorldPosition((i + 1) % n), half, color);
            }
        }
    }
}
