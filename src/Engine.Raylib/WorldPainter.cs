using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Core.Color;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Flat shapes of the world passes, written into the drawer's batch in world units: quads, joins, discs,
/// ellipses and mitred strips, each left out where the view shows none of it. The drawer sets the pass's
/// view and scale before each pass; a game's own art (<see cref="IShapeArt"/>) paints through it.
/// </summary>
internal sealed class WorldPainter(TriangleBatch batch) : IWorldPainter
{
    private const int CircleSegments = 24;
    private const int MinCircleSegments = 6;

    /// <summary>(sin, cos) of a disc's corner angles for each number of corners, worked out once.</summary>
    private static readonly (float Sin, float Cos)[][] UnitCircles = MakeUnitCircles();

    /// <summary>Screen pixels per world unit of the pass: round shapes take as many corners as their size on screen needs.</summary>
    public float PixelsPerUnit { get; set; } = 50f;

    private Color lastColor;
    private RColor lastBytes;

    public (float Left, float Bottom, float Width, float Height) View { get; set; }

    public bool OutOfView(Vector2 min, Vector2 max) =>
        max.X < View.Left || min.X > View.Left + View.Width || max.Y < View.Bottom || min.Y > View.Bottom + View.Height;

    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color) => batch.Quad(a, b, c, d, Bytes(color));

    public void Ellipse(Vector2 centre, float radiusX, float radiusY, Color color) => Ellipse(centre, radiusX, radiusY, Bytes(color));

    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RColor color) => batch.Quad(a, b, c, d, color);

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor color) => batch.Triangle(a, b, c, color);

    public void Vertex(Vector2 p, RColor c) => batch.Add(p, 0, 0, c);

    /// <summary>
    /// Closes the gap where two bands of half-width <paramref name="half"/> meet at b: nothing where the
    /// polyline runs almost straight, a bevel (a triangle on each side) where it bends gently, a round
    /// join where it turns sharply.
    /// </summary>
    public void Join(Vector2 a, Vector2 b, Vector2 c, float half, RColor color)
    {
        var u = b - a;
        var v = c - b;
        var lu = u.LengthSquared();
        var lv = v.LengthSquared();
        if (lu < 1e-12f || lv < 1e-12f)
        {
            return;
        }

        // cos² of the turn: above cos² 4° nothing shows; below cos² 50° a disc reads better than a bevel.
        var dot = Vector2.Dot(u, v);
        var cos2 = dot * dot / (lu * lv);
        if (dot > 0 && cos2 > 0.9951f)
        {
            return;
        }

        if (dot <= 0 || cos2 < 0.413f)
        {
            Disc(b, half, color);
            return;
        }

        var nu = new Vector2(-u.Y, u.X) * (half / MathF.Sqrt(lu));
        var nv = new Vector2(-v.Y, v.X) * (half / MathF.Sqrt(lv));
        batch.Reserve(Rlgl.GetTextureIdDefault(), 6);
        Vertex(b, color);
        Vertex(b + nu, color);
        Vertex(b + nv, color);
        Vertex(b, color);
        Vertex(b - nu, color);
        Vertex(b - nv, color);
    }

    public void Disc(Vector2 centre, float radius, RColor color)
    {
        if (radius <= 0)
        {
            return;
        }

        Ellipse(centre, radius, radius, color);
    }

    public void Ellipse(Vector2 centre, float rx, float ry, RColor color)
    {
        // As many corners as the shape's size on screen needs: a few for a thin line's cap, more for a big one.
        var segments = Math.Clamp((int)MathF.Ceiling(rx * PixelsPerUnit * 1.5f), MinCircleSegments, CircleSegments);
        var corners = UnitCircles[segments];
        batch.Reserve(Rlgl.GetTextureIdDefault(), segments * 3);
        var prev = centre + new Vector2(rx, 0);
        for (var i = 1; i <= segments; i++)
        {
            var (sin, cos) = corners[i];
            var next = centre + new Vector2(cos * rx, sin * ry);
            Vertex(centre, color);
            Vertex(prev, color);
            Vertex(next, color);
            prev = next;
        }
    }

    /// <summary>
    /// A band of half-width <paramref name="half"/> along a polyline (closed or open, round ends), two
    /// triangles a piece with mitred corners; a corner sharper than about 120 degrees gets a disc too.
    /// </summary>
    public void MitredStrip(IReadOnlyList<Vector2> points, Matrix4x4 m, bool closed, float half, RColor color)
    {
        var n = points.Count;
        var spans = closed ? n : n - 1;
        for (var i = 0; i < spans; i++)
        {
            var a = RaylibDrawer.Apply(m, points[i]);
            var b = RaylibDrawer.Apply(m, points[(i + 1) % n]);
            if (Vector2.DistanceSquared(a, b) < 1e-12f)
            {
                continue;
            }

            var hasBefore = closed || i > 0;
            var hasAfter = closed || i + 2 < n;
            // A piece wholly outside the view (a ground running on past the window) is left out, its corners too.
            var reachOut = new Vector2(half * 2f);
            if (OutOfView(Vector2.Min(a, b) - reachOut, Vector2.Max(a, b) + reachOut))
            {
                continue;
            }

            var ma = Mitre(hasBefore ? RaylibDrawer.Apply(m, points[(i + n - 1) % n]) : a, a, b, half, color, hasBefore);
            var mb = Mitre(a, b, hasAfter ? RaylibDrawer.Apply(m, points[(i + 2) % n]) : b, half, color, false);
            Quad(a + ma, a - ma, b - mb, b + mb, color);
            if (!hasBefore)
            {
                Disc(a, half, color);
            }

            if (!hasAfter)
            {
                Disc(b, half, color);
            }
        }
    }

    /// <summary>The colour in bytes; art paints runs of one colour, so the last one is kept.</summary>
    private RColor Bytes(Color color)
    {
        if (color.R != lastColor.R || color.G != lastColor.G || color.B != lastColor.B || color.A != lastColor.A)
        {
            (lastColor, lastBytes) = (color, RaylibDrawer.ToRaylib(color));
        }

        return lastBytes;
    }

    public static Vector2 Normal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        return d.LengthSquared() < 1e-12f ? new Vector2(0, 1) : Vector2.Normalize(new Vector2(-d.Y, d.X));
    }

    /// <summary>The offset of a strip's corner at b between the pieces a-b and b-c (a piece of no length counts as straight).</summary>
    private Vector2 Mitre(Vector2 a, Vector2 b, Vector2 c, float half, RColor color, bool roundSharp)
    {
        var n1 = Vector2.DistanceSquared(a, b) < 1e-12f ? Normal(b, c) : Normal(a, b);
        var n2 = Vector2.DistanceSquared(b, c) < 1e-12f ? n1 : Normal(b, c);
        var sum = n1 + n2;
        if (sum.LengthSquared() < 1e-8f)
        {
            return n1 * half;
        }

        var mitre = Vector2.Normalize(sum);
        var cos = Vector2.Dot(mitre, n1);
        if (cos < 0.5f && roundSharp)
        {
            Disc(b, half, color);
        }

        return mitre * MathF.Min(half / MathF.Max(cos, 0.25f), half * 2f);
    }

    private static (float, float)[][] MakeUnitCircles()
    {
        var tables = new (float, float)[CircleSegments + 1][];
        for (var n = 0; n <= CircleSegments; n++)
        {
            tables[n] = new (float, float)[n + 1];
            for (var i = 0; i <= n && n > 0; i++)
            {
                tables[n][i] = MathF.SinCos(i * (MathF.Tau / n));
            }
        }

        return tables;
    }
}
