using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>The geometry the editor's hit shapes share, read from a record as it stands in the document.</summary>
public static class KindShapes
{
    public static Vector2 At(StageRecord record) => new(record.Position.X, record.Position.Y);

    /// <summary>The record's payload under <paramref name="typeKey"/>, or null when it has none.</summary>
    public static string? Payload(StageRecord record, string? typeKey)
    {
        foreach (var (key, payload) in record.Payloads)
        {
            if (key == typeKey)
            {
                return payload;
            }
        }

        return null;
    }

    /// <summary>The points of every "points" array in the record's payloads, in the item's own frame.</summary>
    public static List<Vector2> ShapePoints(StageRecord record)
    {
        var result = new List<Vector2>();
        foreach (var (_, payload) in record.Payloads)
        {
            using var json = JsonDocument.Parse(payload);
            if (json.RootElement.ValueKind == JsonValueKind.Object && json.RootElement.TryGetProperty("points", out var points) && points.ValueKind == JsonValueKind.Array)
            {
                result.AddRange(points.EnumerateArray().Select(p => Vec(p.GetProperty("position"))));
            }
        }

        return result;
    }

    /// <summary>The record's shape points in the world: turned and moved by its placement.</summary>
    public static List<Vector2> WorldPoints(StageRecord record)
    {
        var turn = Matrix3x2.CreateRotation(Transform.AngleZ(record.Rotation) * MathF.PI / 180f);
        return ShapePoints(record).Select(p => At(record) + Vector2.Transform(p, turn)).ToList();
    }

    /// <summary>Whether a point (in the item's frame, before its turn by <paramref name="degrees"/>) is inside a polygon.</summary>
    public static bool Inside(Vector2 p, List<Vector2> polygon, float degrees)
    {
        var turn = Matrix3x2.CreateRotation(-degrees * MathF.PI / 180f);
        p = Vector2.Transform(p, turn);
        var inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var (a, b) = (polygon[i], polygon[j]);
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>A text field of the record's payloads ("" when none holds it).</summary>
    public static string Text(StageRecord record, string key)
    {
        foreach (var (_, payload) in record.Payloads)
        {
            using var json = JsonDocument.Parse(payload);
            if (json.RootElement.ValueKind == JsonValueKind.Object && json.RootElement.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String)
            {
                return value.GetString() ?? "";
            }
        }

        return "";
    }

    /// <summary>The record's payload under <paramref name="typeKey"/> as a JSON object (empty when it has none).</summary>
    public static System.Text.Json.Nodes.JsonObject PayloadObject(StageRecord record, string typeKey)
    {
        var text = record.Payloads.Find(p => p.Key == typeKey).Value;
        return string.IsNullOrEmpty(text) ? [] : System.Text.Json.Nodes.JsonNode.Parse(text) as System.Text.Json.Nodes.JsonObject ?? [];
    }

    /// <summary>A number of a payload read as a float (0 when absent).</summary>
    public static float Number(System.Text.Json.Nodes.JsonObject payload, string key) =>
        payload[key] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<double>(out var d) ? (float)d : 0f;

    /// <summary>The start of a record's script line: the keyword, id and place ("ball ball-1 2 -3").</summary>
    public static string Head(string keyword, StageRecord record) =>
        $"{keyword} {record.Id} {ScriptLevel.Num(record.Position.X)} {ScriptLevel.Num(record.Position.Y)}";

    /// <summary>" rot D" for a turned record, else "".</summary>
    public static string Turn(StageRecord record)
    {
        var degrees = Transform.AngleZ(record.Rotation);
        return MathF.Abs(degrees) < 1e-3f ? "" : " rot " + ScriptLevel.Num(degrees);
    }

    public static Vector2 Vec(JsonElement e) =>
        new(e.TryGetProperty("x", out var x) ? x.GetSingle() : 0f, e.TryGetProperty("y", out var y) ? y.GetSingle() : 0f);
}
