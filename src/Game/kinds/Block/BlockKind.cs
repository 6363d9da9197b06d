using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Physics;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>
/// A solid block (template "ItemShape2D", made by the stage's <see cref="GroundContent"/>). Script:
/// <c>block [ID] X Y W H [r R] [rot D]</c>, a rounded block W by H centred at X Y with corner radius R
/// (0.12) turned D degrees; <c>poly [ID] X Y : x y, x y, ...</c>, sharp corners through the points
/// (relative to X Y) turned D degrees by <c>[rot D]</c>; either with <c>surface ice|rubber|sticky</c> (before
/// the ":" of a poly). The editor's tool draws its outline; corners on a straight edge are left out, so a
/// drawn rectangle is four corners.
/// </summary>
public sealed class BlockKind : ItemKind
{
    /// <summary>Points of a drawn outline closer than this to the last one kept are left out.</summary>
    public const float OutlineSpacing = 0.3f;

    private const double CornerRadius = 0.12;

    // Tangent length of a quarter circle drawn as one cubic segment, per unit of radius.
    private const double Kappa = 0.552;

    public override string Name => "Block";

    public override string Template => StoredNames.BlockTemplate;

    public override string TypeKey => StoredNames.BlockKey;

    public override IReadOnlyList<string> Keywords => ["block", "poly"];

    public override KindGesture Gesture => KindGesture.Outline;

    public override void Parse(string keyword, ScriptWords words, ScriptLevel level)
    {
        var id = level.Id(words, keyword);
        level.Items.Add(keyword == "poly" ? Poly(words, id) : Block(words, id));
    }

    /// <summary>
    /// A block along the drawn outline, closed from its last point back to its first. Refused (the author
    /// told why) when it has fewer than three corners around some room or crosses itself.
    /// </summary>
    public override bool Place(IKindEditing editing, IReadOnlyList<Vector2> points)
    {
        var corners = new List<Vector2>();
        foreach (var raw in points)
        {
            var p = editing.Snapped(raw);
            if (corners.Count == 0 || Vector2.Distance(corners[^1], p) >= (editing.Snap ? editing.GridStep * 0.5f : OutlineSpacing))
            {
                corners.Add(p);
            }
        }

        while (corners.Count > 1 && Vector2.Distance(corners[0], corners[^1]) < OutlineSpacing)
        {
            corners.RemoveAt(corners.Count - 1);
        }

        DropStraightCorners(corners);

        if (corners.Count >= 3 && !Outline.IsSimple(corners))
        {
            Log.Info("The block outline crosses itself and is refused.");
            editing.Tell("editor.status.block_crossing");
            return false;
        }

        if (corners.Count < 3 || MathF.Abs(Area(corners)) < 0.05f)
        {
            editing.Tell("editor.status.block_small");
            return false;
        }

        var centre = editing.Snapped(corners.Aggregate(Vector2.Zero, (s, p) => s + p) / corners.Count);
        var relative = corners.Select(p => p - centre).ToList();
        editing.Add($"poly {editing.NextId("block")} {ScriptLevel.Num(centre.X)} {ScriptLevel.Num(centre.Y)} : {ScriptLevel.Points(relative)}");
        editing.Tell(PlacedText);
        return true;
    }

    /// <summary>Over the block's top, where a click sets its surface.</summary>
    public override Vector2? HandleAt(StageRecord record)
    {
        var points = KindShapes.WorldPoints(record);
        if (points.Count == 0)
        {
            return null;
        }

        var top = points.MaxBy(p => p.Y);
        return new Vector2(points.Average(p => p.X), top.Y + 0.35f);
    }

    public override bool TakeHandleClick(JsonObject payload)
    {
        NextSurface(payload);
        return true;
    }

    /// <summary>A block's line: a rounded block by its size and radius, a poly (sharp corners, the editor's blocks) by its corners.</summary>
    public override string? Line(StageRecord record)
    {
        var payload = KindShapes.PayloadObject(record, TypeKey);
        if (payload["points"] is not JsonArray points || points.Count < 3)
        {
            return null;
        }

        var surface = KindShapes.Text(record, "surface");
        var feel = surface.Length > 0 ? " surface " + surface : "";
        var corners = KindShapes.ShapePoints(record);
        if (points.Count == 8 && points.All(p => p is JsonObject o && o["tangentMode"] is JsonValue m && m.TryGetValue<int>(out var mode) && mode == 2))
        {
            // A rounded block: its first corner point is (-W/2, H/2 - R), its second (-W/2 + R, H/2).
            var (hx, hy) = (-corners[0].X, corners[1].Y);
            var r = hy - corners[0].Y;
            return KindShapes.Head("block", record) + $" {ScriptLevel.Num(hx * 2)} {ScriptLevel.Num(hy * 2)}"
                + (MathF.Abs(r - (float)CornerRadius) > 1e-4f ? " r " + ScriptLevel.Num(r) : "") + KindShapes.Turn(record) + feel;
        }

        foreach (var point in points)
        {
            if (point is not JsonObject p || p["tangentMode"] is not JsonValue mode || !mode.TryGetValue<int>(out var sharp) || sharp != 0)
            {
                return null;
            }
        }

        return KindShapes.Head("poly", record) + KindShapes.Turn(record) + feel + " : " + ScriptLevel.Points(corners);
    }

    public override bool Hits(StageRecord record, Vector2 world) =>
        KindShapes.Inside(world - KindShapes.At(record), KindShapes.ShapePoints(record), Transform.AngleZ(record.Rotation));

    private JsonObject Block(ScriptWords words, string id)
    {
        var (x, y) = (words.Number("x"), words.Number("y"));
        var (w, h) = (words.Number("the width"), words.Number("the height"));
        var r = CornerRadius;
        double? rotation = null;
        var surface = "";
        while (words.Peek() is { } option)
        {
            if (option == "surface")
            {
                surface = words.Surface();
            }
            else if (option == "r")
            {
                words.Word("r");
                r = words.Number("the corner radius");
            }
            else if (option == "rot")
            {
                rotation = words.Rotation();
            }
            else
            {
                break;
            }
        }

        var (hx, hy) = (w / 2, h / 2);
        r = Math.Min(r, Math.Min(hx, hy));
        var t = ScriptLevel.Round(r * Kappa);
        (double X, double Y, double Lx, double Ly, double Rx, double Ry)[] corners =
        [
            (-hx, hy - r, 0, 0, 0, t), (-hx + r, hy, -t, 0, 0, 0), (hx - r, hy, 0, 0, t, 0), (hx, hy - r, 0, t, 0, 0),
            (hx, -hy + r, 0, 0, 0, -t), (hx - r, -hy, t, 0, 0, 0), (-hx + r, -hy, 0, 0, -t, 0), (-hx, -hy + r, 0, -t, 0, 0),
        ];
        var points = new JsonArray();
        foreach (var c in corners)
        {
            points.Add(new JsonObject
            {
                ["tangentMode"] = 2,
                ["position"] = ScriptLevel.Vector2(ScriptLevel.Round(c.X), ScriptLevel.Round(c.Y)),
                ["leftTangent"] = ScriptLevel.Vector2(c.Lx, c.Ly),
                ["rightTangent"] = ScriptLevel.Vector2(c.Rx, c.Ry),
            });
        }

        return ScriptLevel.Item(Template, id, x, y, rotation, (TypeKey, Shape(points, surface)));
    }

    private JsonObject Poly(ScriptWords words, string id)
    {
        var (x, y) = (words.Number("x"), words.Number("y"));
        var rotation = words.Rotation();
        var surface = words.Surface();
        var corners = words.Points();
        if (corners.Count < 3)
        {
            throw new FormatException("a poly needs at least three points");
        }

        var points = new JsonArray();
        foreach (var c in corners)
        {
            points.Add(new JsonObject
            {
                ["tangentMode"] = 0,
                ["position"] = ScriptLevel.Vector2(c.X, c.Y),
                ["leftTangent"] = ScriptLevel.Vector2(0, 0),
                ["rightTangent"] = ScriptLevel.Vector2(0, 0),
            });
        }

        return ScriptLevel.Item(Template, id, x, y, rotation, (TypeKey, Shape(points, surface)));
    }

    /// <summary>Leaves out every corner that lies on the straight line between its neighbours (a grid point along an edge).</summary>
    private static void DropStraightCorners(List<Vector2> corners)
    {
        for (var i = 0; corners.Count > 3 && i < corners.Count;)
        {
            var (a, b, c) = (corners[(i + corners.Count - 1) % corners.Count], corners[i], corners[(i + 1) % corners.Count]);
            var cross = ((b.X - a.X) * (c.Y - b.Y)) - ((b.Y - a.Y) * (c.X - b.X));
            if (MathF.Abs(cross) < 1e-4f && Vector2.Dot(b - a, c - b) >= 0f)
            {
                corners.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
    }

    private static JsonObject Shape(JsonArray points, string surface)
    {
        var shape = new JsonObject
        {
            ["outlineProfile"] = "BlockOutline",
            ["fillProfile"] = "BlockFill",
            ["points"] = points,
        };
        if (surface.Length > 0)
        {
            shape["surface"] = surface;
        }

        return shape;
    }

    private static float Area(List<Vector2> points)
    {
        var sum = 0f;
        for (var i = 0; i < points.Count; i++)
        {
            var (a, b) = (points[i], points[(i + 1) % points.Count]);
            sum += (a.X * b.Y) - (b.X * a.Y);
        }

        return sum / 2f;
    }
}
