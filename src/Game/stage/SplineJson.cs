using System.Numerics;
using System.Text.Json;

namespace Tessel;

/// <summary>
/// The one reader and writer of shape payloads (ground, blocks, pipes): {"x", "y"} objects, numbers, whole
/// numbers, true or false, texts and the spline's points. A key that is absent (or null) reads as zero; a value of the
/// wrong kind is an error naming the key.
/// </summary>
internal static class SplineJson
{
    /// <summary>
    /// As lenient as LevelSource.Build, which passes payloads on as raw text with comments and
    /// trailing commas still in it.
    /// </summary>
    public static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static JsonElement? Property(JsonElement obj, string key)
    {
        if (obj.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"expected an object holding \"{key}\", got {obj.ValueKind}");
        }

        try
        {
            return obj.TryGetProperty(key, out var value) && value.ValueKind != JsonValueKind.Null ? value : null;
        }
        catch (InvalidOperationException e)
        {
            // A name among the object's whose escapes leave half a surrogate pair ("\ud800") cannot be compared.
            throw new FormatException($"an object holding \"{key}\" has a name that is not a valid text: {e.Message}", e);
        }
    }

    /// <summary>
    /// Not an iterator method, so a wrong kind throws at the call and not at the first step of a
    /// loop. The elements belong to the JsonDocument and must be read before it is disposed.
    /// </summary>
    public static IEnumerable<JsonElement> Array(JsonElement obj, string key)
    {
        if (Property(obj, key) is not { } value)
        {
            return [];
        }

        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"\"{key}\" must be an array, got {value.ValueKind}");
        }

        return value.EnumerateArray();
    }

    public static float Float(JsonElement obj, string key)
    {
        if (Property(obj, key) is not { } value)
        {
            return 0f;
        }

        // The kind comes first because TryGetSingle throws on anything but a number. A value such
        // as 1e39 can parse to infinity, which the last test rejects.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var f) || !float.IsFinite(f))
        {
            throw new FormatException($"\"{key}\" must be a finite number, got {value.GetRawText()}");
        }

        return f;
    }

    public static int Int(JsonElement obj, string key)
    {
        if (Property(obj, key) is not { } value)
        {
            return 0;
        }

        // Fractions such as 1.5 and values beyond the int range, such as 3000000000, fail
        // TryGetInt32 and get the same error.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var i))
        {
            throw new FormatException($"\"{key}\" must be a whole number, got {value.GetRawText()}");
        }

        return i;
    }

    public static bool Bool(JsonElement obj, string key) => Property(obj, key) switch
    {
        null => false,
        { ValueKind: JsonValueKind.True } => true,
        { ValueKind: JsonValueKind.False } => false,
        { } value => throw new FormatException($"\"{key}\" must be true or false, got {value.GetRawText()}"),
    };

    public static string Text(JsonElement obj, string key)
    {
        if (Property(obj, key) is not { } value)
        {
            return "";
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            throw new FormatException($"\"{key}\" must be a text, got {value.GetRawText()}");
        }

        try
        {
            return value.GetString() ?? "";
        }
        catch (InvalidOperationException e)
        {
            // Escapes that leave half a surrogate pair ("\ud800"): no text holds that.
            throw new FormatException($"\"{key}\" is not a valid text: {e.Message}", e);
        }
    }

    /// <summary>
    /// Each axis defaults separately: {"x": 3} gives (3, 0).
    /// </summary>
    public static Vector2 Vector(JsonElement obj, string key) =>
        Property(obj, key) is { } value ? new Vector2(Float(value, "x"), Float(value, "y")) : Vector2.Zero;

    /// <summary>
    /// The writer must be inside an open object, as a named property is written. WriteNumber throws
    /// on NaN and infinity.
    /// </summary>
    public static void WriteVector(Utf8JsonWriter w, string key, Vector2 v)
    {
        w.WriteStartObject(key);
        w.WriteNumber("x", v.X);
        w.WriteNumber("y", v.Y);
        w.WriteEndObject();
    }

    /// <summary>
    /// The array under "points" as spline points: "tangentMode", "position", "leftTangent", "rightTangent",
    /// then whatever <paramref name="more"/> reads of a kind's own keys.
    /// </summary>
    public static List<T> Points<T>(JsonElement obj, Action<JsonElement, T>? more = null)
        where T : ShapePoint, new()
    {
        var points = new List<T>();
        foreach (var e in Array(obj, "points"))
        {
            var p = new T
            {
                TangentMode = Int(e, "tangentMode"),
                Position = Vector(e, "position"),
                LeftTangent = Vector(e, "leftTangent"),
                RightTangent = Vector(e, "rightTangent"),
            };
            more?.Invoke(e, p);
            points.Add(p);
        }

        return points;
    }

    /// <summary>Writes "points" with the keys <see cref="Points"/> reads, in that order, then the kind's own.</summary>
    public static void WritePoints<T>(Utf8JsonWriter w, IReadOnlyList<T> points, Action<Utf8JsonWriter, T>? more = null)
        where T : ShapePoint
    {
        w.WriteStartArray("points");
        foreach (var p in points)
        {
            w.WriteStartObject();
            w.WriteNumber("tangentMode", p.TangentMode);
            WriteVector(w, "position", p.Position);
            WriteVector(w, "leftTangent", p.LeftTangent);
            WriteVector(w, "rightTangent", p.RightTangent);
            more?.Invoke(w, p);
            w.WriteEndObject();
        }

        w.WriteEndArray();
    }

    /// <summary>
    /// The body has to write one complete JSON value, including the outer object that WriteVector
    /// and WritePoints need around them.
    /// </summary>
    public static string Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, and disposing it flushes the rest into the stream;
        // reading the stream inside this block could return cut-off text.
        using (var w = new Utf8JsonWriter(stream))
        {
            body(w);
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}
