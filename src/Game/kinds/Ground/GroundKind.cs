using System.Numerics;
using System.Text.Json.Nodes;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>
/// The ground (template "GroundShape2D", made by the stage's <see cref="GroundContent"/>): one line of
/// terrain per level. Script: <c>ground Y [grass|stone|wood] [surface ice|rubber|sticky] [: x y, ...]</c>,
/// flat from -12 to 12 or smooth through the points (relative to 0, Y). The editor's tool adds a point to the one ground line.
/// </summary>
public sealed class GroundKind : ItemKind
{
    /// <summary>The height of an empty level's ground.</summary>
    public const float DefaultHeight = -4f;

    private const float SurfaceHandleX = -4.5f;

    private static readonly string[] Styles = ["grass", "stone", "wood"];

    public override string Name => "Ground";

    public override string Template => StoredNames.GroundTemplate;

    public override string TypeKey => StoredNames.GroundKey;

    public override IReadOnlyList<string> Keywords => ["ground"];

    public override KindGesture Gesture => KindGesture.Point;

    /// <summary>The ground is dragged, never turned, deleted or ringed.</summary>
    public override KindHandles Handles => KindHandles.Move;

    public override bool IsHitLast => true;

    /// <summary>The script line of a ground through world points (the editor's) or flat at <paramref name="height"/>.</summary>
    public static string Line(string id, IReadOnlyList<Vector2>? points, float height = 0f, string surface = "")
    {
        var feel = surface.Length > 0 ? " surface " + surface : "";
        return points == null ? $"ground {id} {ScriptLevel.Num(height)}{feel}" : $"ground {id} 0{feel} : {ScriptLevel.Points(points)}";
    }

    /// <summary>The ground's line through its points (relative to its height), with its style and surface.</summary>
    public override string? Line(StageRecord record)
    {
        var payload = KindShapes.PayloadObject(record, TypeKey);
        if (record.Position.X != 0f || payload["points"] is not JsonArray { Count: >= 2 } points || points[0] is not JsonObject first)
        {
            return null;
        }

        var style = first["spriteIndex"] is JsonValue v && v.TryGetValue<int>(out var index) && index > 0 && index < Styles.Length ? " " + Styles[index] : "";
        var surface = KindShapes.Text(record, "surface");
        return $"ground {record.Id} {ScriptLevel.Num(record.Position.Y)}" + style + (surface.Length > 0 ? " surface " + surface : "") + " : " + ScriptLevel.Points(KindShapes.ShapePoints(record));
    }

    public override void Parse(string keyword, ScriptWords words, ScriptLevel level)
    {
        var id = level.Id(words, keyword);
        var y = words.Number("the ground's height");
        var style = 0;
        if (words.Peek() is { } s && Array.IndexOf(Styles, s) >= 0)
        {
            style = Array.IndexOf(Styles, words.Word("a style"));
        }

        var surface = words.Surface();
        var points = words.Peek() == ":" ? words.Points() : [new(-12, 0), new(-6, 0), new(0, 0), new(6, 0), new(12, 0)];
        if (points.Count < 2)
        {
            throw new FormatException("a ground needs at least two points");
        }

        var array = new JsonArray();
        for (var i = 0; i < points.Count; i++)
        {
            // Smooth through every point: the tangent follows the neighbours, a sixth of the shorter span long.
            var prev = points[Math.Max(0, i - 1)];
            var next = points[Math.Min(points.Count - 1, i + 1)];
            var (dx, dy) = (next.X - prev.X, next.Y - prev.Y);
            var length = Math.Sqrt((dx * dx) + (dy * dy));
            var span = Math.Min(
                i > 0 ? Distance(points[i - 1], points[i]) : double.MaxValue,
                i < points.Count - 1 ? Distance(points[i], points[i + 1]) : double.MaxValue) / 6;
            var (tx, ty) = length > 0 ? (ScriptLevel.Round(dx / length * span), ScriptLevel.Round(dy / length * span)) : (0, 0);
            array.Add(new JsonObject
            {
                ["tangentMode"] = 1,
                ["position"] = ScriptLevel.Vector2(points[i].X, points[i].Y),
                ["leftTangent"] = ScriptLevel.Vector2(-tx, -ty),
                ["rightTangent"] = ScriptLevel.Vector2(tx, ty),
                ["height"] = 1,
                ["spriteIndex"] = style,
            });
        }

        var payload = new JsonObject { ["points"] = array };
        if (surface.Length > 0)
        {
            payload["surface"] = surface;
        }

        level.Items.Add(ScriptLevel.Item(Template, id, 0, y, null, (TypeKey, payload)));
    }

    /// <summary>Adds a point to the ground line (in order of x; a point at the same x moves it); a level without ground gets one.</summary>
    public override bool Place(IKindEditing editing, IReadOnlyList<Vector2> points)
    {
        var at = editing.Snapped(points[^1]);
        var index = IndexIn(editing.Records);
        var line = index >= 0 ? KindShapes.WorldPoints(editing.Records[index]) : [new(-12, DefaultHeight), new(12, DefaultHeight)];
        line.RemoveAll(p => MathF.Abs(p.X - at.X) < editing.GridStep * 0.5f);
        line.Add(at);
        line.Sort((a, b) => a.X.CompareTo(b.X));
        editing.Put(index, Line("ground", line, surface: index >= 0 ? KindShapes.Text(editing.Records[index], "surface") : ""));
        editing.Tell(PlacedText);
        return true;
    }

    /// <summary>Over the ground near the left of the view, where a click sets its surface.</summary>
    public override Vector2? HandleAt(StageRecord record) => new Vector2(SurfaceHandleX, HeightAt(KindShapes.WorldPoints(record), SurfaceHandleX) + 0.5f);

    public override bool TakeHandleClick(JsonObject payload)
    {
        NextSurface(payload);
        return true;
    }

    /// <summary>Near the ground line, under everything else.</summary>
    public override bool Hits(StageRecord record, Vector2 world) => MathF.Abs(world.Y - HeightAt(KindShapes.WorldPoints(record), world.X)) < 0.4f;

    /// <summary>The first ground record, or −1.</summary>
    public int IndexIn(IReadOnlyList<StageRecord> records)
    {
        for (var i = 0; i < records.Count; i++)
        {
            if (records[i].TemplateName == Template)
            {
                return i;
            }
        }

        return -1;
    }

    private static float HeightAt(List<Vector2> points, float x)
    {
        for (var i = 1; i < points.Count; i++)
        {
            if (x <= points[i].X)
            {
                var a = points[i - 1];
                var b = points[i];
                return b.X - a.X < 1e-4f ? b.Y : a.Y + ((b.Y - a.Y) * (x - a.X) / (b.X - a.X));
            }
        }

        return points.Count > 0 ? points[^1].Y : DefaultHeight;
    }

    private static double Distance((double X, double Y) a, (double X, double Y) b) =>
        Math.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));
}
