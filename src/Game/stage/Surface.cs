using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Tessel;

/// <summary>
/// The optional surface of a ground line or a block: none (as every level had before), ice (almost no
/// friction), rubber (bouncy) or sticky (high friction). A payload names it in "surface", written only when
/// there is one, so a document without surfaces reads and writes as it always did. Each surface has its own
/// friction and bounce on the collider and its own edge colours and marks, so the player tells them apart.
/// </summary>
public static class Surface
{
    public const string None = "";
    public const string Ice = "ice";
    public const string Rubber = "rubber";
    public const string Sticky = "sticky";

    /// <summary>The surfaces a payload or a script line may name.</summary>
    public static readonly IReadOnlyList<string> Names = [Ice, Rubber, Sticky];

    /// <summary>A collider's friction and bounce without a surface (the physics' own defaults).</summary>
    public const float PlainFriction = 0.4f;

    public static bool IsKnown(string surface) => surface.Length == 0 || Names.Contains(surface);

    /// <summary>The payload's "surface": absent is none; a name no surface has is refused.</summary>
    public static string Read(JsonElement root)
    {
        var surface = SplineJson.Text(root, "surface");
        return IsKnown(surface) ? surface : throw new FormatException($"unknown surface \"{surface}\" (ice, rubber or sticky)");
    }

    /// <summary>Writes "surface" when there is one.</summary>
    public static void Write(Utf8JsonWriter w, string surface)
    {
        if (surface.Length > 0)
        {
            w.WriteString("surface", surface);
        }
    }

    /// <summary>Friction and bounce of a surface. The solver mixes frictions by their geometric mean and takes the larger bounce.</summary>
    public static (float Friction, float Bounce) Feel(string surface) => surface switch
    {
        Ice => (0.001f, 0f),
        Rubber => (0.8f, 0.85f),
        Sticky => (4f, 0f),
        _ => (PlainFriction, 0f),
    };

    public static void Apply(Collider collider, string surface)
    {
        var (friction, bounce) = Feel(surface);
        collider.Friction = friction;
        collider.Bounciness = bounce;
    }

    /// <summary>The band along a surfaced edge: frosty blue ice, red rubber, honey-coloured glue.</summary>
    public static SplineEdgeStyle? Edge(string surface, float thickness) => surface switch
    {
        Ice => new SplineEdgeStyle("ice", Color.FromHex("#8ccbe6"), Color.FromHex("#eefaff"), thickness),
        Rubber => new SplineEdgeStyle("rubber", Color.FromHex("#d1505a"), Color.FromHex("#f3948c"), thickness),
        Sticky => new SplineEdgeStyle("sticky", Color.FromHex("#d89a2b"), Color.FromHex("#f8d779"), thickness),
        _ => null,
    };

    /// <summary>A block's fill under a surface: the stone's dark fill tinted towards the surface's colour.</summary>
    public static Color BlockFill(string surface, Color plain) => surface switch
    {
        Ice => Color.FromHex("#4f6f8c"),
        Rubber => Color.FromHex("#5e3a44"),
        Sticky => Color.FromHex("#5d4733"),
        _ => plain,
    };

    /// <summary>A profile like <paramref name="plain"/> (same name, so the payload keeps its profile names) with every edge in the surface's band.</summary>
    public static SplineShapeProfile Profile(SplineShapeProfile plain, string surface, bool fill = false)
    {
        if (surface.Length == 0)
        {
            return plain;
        }

        var edges = new List<SplineEdgeStyle>(plain.Edges.Count);
        foreach (var e in plain.Edges)
        {
            edges.Add(Edge(surface, e.Thickness)!);
        }

        return new SplineShapeProfile
        {
            Name = plain.Name,
            Edges = edges,
            FillColor = fill ? BlockFill(surface, plain.FillColor) : plain.FillColor,
            FillInterior = plain.FillInterior,
            OpenFillDepth = plain.OpenFillDepth,
            OutlineColor = plain.OutlineColor,
            OutlineWidth = plain.OutlineWidth,
            Art = fill ? new SurfaceMarks(surface) : plain.Art,
        };
    }
}

/// <summary>
/// The marks inside a surfaced block, on a fixed grid clipped to its outline: glints of ice, the dots of
/// rubber, drops of glue. The same every frame; nothing is allocated.
/// </summary>
public sealed class SurfaceMarks(string surface) : IShapeArt
{
    private const float Spacing = 0.42f;

    public void Paint(SplineShape shape, Matrix4x4 localToWorld, IWorldPainter painter)
    {
        var outline = shape.Outline;
        if (outline.Count < 3)
        {
            return;
        }

        var (min, max) = (outline[0], outline[0]);
        for (var i = 1; i < outline.Count; i++)
        {
            min = Vector2.Min(min, outline[i]);
            max = Vector2.Max(max, outline[i]);
        }

        var tint = shape.Color;
        var colour = surface switch
        {
            Surface.Ice => Color.FromHex("#cfeefc").WithAlpha(0.55f),
            Surface.Rubber => Color.FromHex("#8d4450"),
            _ => Color.FromHex("#e2aa3c").WithAlpha(0.8f),
        } * tint;
        var row = 0;
        for (var y = min.Y + (Spacing * 0.6f); y < max.Y - (Spacing * 0.3f); y += Spacing, row++)
        {
            var shift = (row % 2) * Spacing * 0.5f;
            for (var x = min.X + (Spacing * 0.5f) + shift; x < max.X - (Spacing * 0.3f); x += Spacing)
            {
                var local = new Vector2(x, y);
                if (!Inside(outline, local, 0.12f))
                {
                    continue;
                }

                var p = Apply(localToWorld, local);
                if (painter.OutOfView(p - new Vector2(0.2f), p + new Vector2(0.2f)))
                {
                    continue;
                }

                switch (surface)
                {
                    case Surface.Ice:
                        // A short slanted glint.
                        var along = new Vector2(0.1f, 0.07f);
                        var across = new Vector2(-0.018f, 0.026f);
                        painter.Quad(p - along - across, p - along + across, p + along + across, p + along - across, colour);
                        break;
                    case Surface.Rubber:
                        painter.Ellipse(p, 0.05f, 0.05f, colour);
                        break;
                    default:
                        // A drop of glue: a round bottom under a narrower top.
                        painter.Ellipse(p, 0.055f, 0.065f, colour);
                        painter.Ellipse(p + new Vector2(0, 0.06f), 0.03f, 0.04f, colour);
                        break;
                }
            }
        }
    }

    // Inside the outline and at least `margin` from its corners' box edges (a cheap keep-off from the band).
    private static bool Inside(IReadOnlyList<Vector2> polygon, Vector2 p, float margin)
    {
        var inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var (a, b) = (polygon[i], polygon[j]);
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }

            if (DistanceToSegment(p, a, b) < margin)
            {
                return false;
            }
        }

        return inside;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }

    private static Vector2 Apply(Matrix4x4 m, Vector2 p) => new((p.X * m.M11) + (p.Y * m.M21) + m.M41, (p.X * m.M12) + (p.Y * m.M22) + m.M42);
}
