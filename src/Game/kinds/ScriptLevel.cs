using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Tintrill.Kinds;

/// <summary>
/// One level script being expanded into the JSON source: the items so far, the ids given, what a kind
/// gathers over several lines; and the small pieces every kind's parser and writer share (the item
/// object, vectors, the numbers of a script line).
/// </summary>
public sealed class ScriptLevel
{
    private readonly Dictionary<string, int> counts = new(StringComparer.Ordinal);
    private readonly Dictionary<ItemKind, object> gathered = [];

    public JsonArray Items { get; } = [];

    /// <summary>What <paramref name="kind"/> gathers over its lines (made on first use).</summary>
    public T Gathered<T>(ItemKind kind)
        where T : class, new()
    {
        if (!gathered.TryGetValue(kind, out var state))
        {
            state = new T();
            gathered[kind] = state;
        }

        return (T)state;
    }

    /// <summary>Whether <paramref name="kind"/> gathered anything.</summary>
    public bool HasGathered(ItemKind kind) => gathered.ContainsKey(kind);

    /// <summary>The ID that follows the keyword (a word that starts with a letter), else the keyword and its count ("block-2").</summary>
    public string Id(ScriptWords words, string keyword)
    {
        if (words.Peek() is { Length: > 0 } next && char.IsLetter(next[0]))
        {
            return words.Word("an id");
        }

        counts[keyword] = counts.GetValueOrDefault(keyword) + 1;
        return keyword + "-" + counts[keyword].ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>An item of the JSON source: its template, id, place, turn and one payload.</summary>
    public static JsonObject Item(string template, string id, double x, double y, double? rotation, (string Key, JsonObject Payload) payload)
    {
        var item = new JsonObject
        {
            ["template"] = template,
            ["id"] = id,
            ["position"] = Vector3(x, y),
        };
        if (rotation is { } degrees)
        {
            item["rotation"] = degrees;
        }

        item["payload"] = new JsonObject { [payload.Key] = payload.Payload };
        return item;
    }

    /// <summary>A payload a kind's item wrote, as an object of the JSON source.</summary>
    public static JsonObject Object(string json) => JsonNode.Parse(json) as JsonObject ?? throw new FormatException("a payload must be an object");

    // A zero is written as 0, never as -0, so a mirrored tangent reads as the same number.
    public static JsonObject Vector2(double x, double y) => new() { ["x"] = x + 0.0, ["y"] = y + 0.0 };

    public static JsonObject Vector3(double x, double y) => new() { ["x"] = x + 0.0, ["y"] = y + 0.0, ["z"] = 0 };

    public static double Round(double v) => Math.Round(v, 4);

    /// <summary>A number as a script line writes it: at most three decimals, a point.</summary>
    public static string Num(float v) => MathF.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Points as a script line writes them: "x y, x y, ...".</summary>
    public static string Points(IEnumerable<Vector2> points) => string.Join(", ", points.Select(p => $"{Num(p.X)} {Num(p.Y)}"));
}
