using System.Text;
using System.Text.Json.Nodes;
using Engine.Core;
using Tessel;
using Tintrill.Content;
using Tintrill.Kinds;

namespace Tintrill.Shell;

/// <summary>
/// A user level in the readable form of levels/: its script, one line per item (each kind's own writer),
/// built into the stage document when it is played. An optional <c>author "NAME"</c> line says who made
/// it; it travels with the script (a share code, a copied file) and never reaches the document. Scripts
/// are built in a headless game of their own with the game's content, one per thread, so a build never
/// spawns anything in the running game.
/// </summary>
public static class UserLevelScript
{
    /// <summary>A user level's script is at most this long (a share code never unpacks to more).</summary>
    public const int MaxScriptBytes = 256 * 1024;

    private const string AuthorWord = "author";

    [ThreadStatic]
    private static HeadlessHost? builder;

    /// <summary>Whether the bytes are a stage document (a user level of the older form) rather than a script.</summary>
    public static bool IsDocument(byte[] bytes)
    {
        try
        {
            return StageDocumentReader.ReadAll(bytes).Count > 0;
        }
        catch (StageDocumentException)
        {
            return false;
        }
    }

    /// <summary>The script's text, or null when the bytes are no UTF-8 text of a script's length.</summary>
    public static string? Text(byte[] bytes)
    {
        if (bytes.Length > MaxScriptBytes)
        {
            return null;
        }

        try
        {
            // A byte order mark (some editors write one) is no part of the first line.
            return new UTF8Encoding(false, true).GetString(bytes).TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>The stage document of a script; a <see cref="LevelSourceException"/> says what is wrong and on which line.</summary>
    public static byte[] Build(string script)
    {
        var expanded = LevelScript.Expand(WithoutAuthor(script));
        var previous = Runtime.Current;
        try
        {
            builder ??= NewBuilder();
            builder.Runtime.MakeCurrent();
            try
            {
                return LevelSource.Build(expanded, builder.Runtime);
            }
            finally
            {
                // The runtime lets go of the built stage's destroyed components only at a frame.
                builder.Frame();
            }
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    /// <summary>Who the script says made the level, or null.</summary>
    public static string? AuthorOf(string script)
    {
        foreach (var raw in script.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith(AuthorWord + " ", StringComparison.Ordinal))
            {
                var name = line[AuthorWord.Length..].Trim().Trim('"').Trim();
                return name.Length > 0 ? name : null;
            }
        }

        return null;
    }

    /// <summary>The script with its author line set to <paramref name="author"/> (none when null or blank).</summary>
    public static string WithAuthor(string script, string? author)
    {
        var body = WithoutAuthor(script).TrimStart('\n');
        var name = author?.Replace("\"", "", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal).Trim();
        return string.IsNullOrEmpty(name) ? body : $"{AuthorWord} \"{name}\"\n{body}";
    }

    /// <summary>
    /// The script of a document: each record in the line its kind writes, or as an <c>item</c> line where
    /// the kind's line would not build the very same record; the metadata's lines last, as the script
    /// gathers them. Null when even that would not give back the same bytes (the document stays as it is).
    /// </summary>
    public static string? Write(byte[] document)
    {
        List<StageRecord> records;
        try
        {
            records = StageDocumentReader.ReadAll(document);
        }
        catch (StageDocumentException)
        {
            return null;
        }

        var text = new StringBuilder();
        var metadata = "";
        for (var i = 0; i < records.Count; i++)
        {
            var record = records[i];
            var kind = ItemKinds.ForRecord(record);
            if (kind == ItemKinds.Metadata && i == records.Count - 1 && record.Id == "metadata" && MetadataLines(record) is { } lines)
            {
                metadata = lines;
                continue;
            }

            var line = kind?.Line(record);
            text.Append(line != null && Same(line, record) ? line : LevelScript.ItemLine(Item(record))).Append('\n');
        }

        text.Append(metadata);
        var script = text.ToString();
        try
        {
            return Build(script).AsSpan().SequenceEqual(document) ? script : null;
        }
        catch (LevelSourceException e)
        {
            Log.Warning($"A user level's script did not build back: {e.Message}");
            return null;
        }
    }

    private static HeadlessHost NewBuilder()
    {
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        return host;
    }

    private static string WithoutAuthor(string script)
    {
        if (!script.Contains(AuthorWord, StringComparison.Ordinal))
        {
            return script;
        }

        // The author's line becomes an empty one, so the script's line numbers in messages stay true.
        var lines = script.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].TrimStart().StartsWith(AuthorWord + " ", StringComparison.Ordinal))
            {
                lines[i] = "";
            }
        }

        return string.Join('\n', lines);
    }

    /// <summary>The metadata's "ink" and "hint" lines, when they say all of its payload.</summary>
    private static string? MetadataLines(StageRecord record)
    {
        var payload = KindShapes.PayloadObject(record, ItemKinds.Metadata.TypeKey);
        var ink = KindShapes.Number(payload, "ink");
        var hints = new List<List<System.Numerics.Vector2>>();
        if (payload["hints"] is JsonArray strokes)
        {
            foreach (var stroke in strokes)
            {
                if (stroke is not JsonObject { } hint || hint["points"] is not JsonArray points)
                {
                    return null;
                }

                hints.Add(points.OfType<JsonObject>().Select(p => new System.Numerics.Vector2(KindShapes.Number(p, "x"), KindShapes.Number(p, "y"))).ToList());
            }
        }

        var lines = MetadataKind.Lines(ink, hints);
        return Same(lines, record) ? lines : null;
    }

    /// <summary>Whether a script builds exactly this one record (its template, id, placement and payloads).</summary>
    private static bool Same(string script, StageRecord record)
    {
        try
        {
            var built = StageDocumentReader.ReadAll(Build(script));
            if (built.Count != 1)
            {
                return false;
            }

            var b = built[0];
            return b.TemplateName == record.TemplateName && b.Id == record.Id && b.Position == record.Position
                && b.Rotation == record.Rotation && b.Scale == record.Scale && b.Payloads.SequenceEqual(record.Payloads);
        }
        catch (Exception e) when (e is LevelSourceException or StageDocumentException)
        {
            return false;
        }
    }

    /// <summary>A record as an item of the JSON source, every number as it is stored.</summary>
    private static JsonObject Item(StageRecord record)
    {
        var payload = new JsonObject();
        foreach (var (key, value) in record.Payloads)
        {
            payload[key] = JsonNode.Parse(value);
        }

        return new JsonObject
        {
            ["template"] = record.TemplateName,
            ["id"] = record.Id,
            ["position"] = new JsonObject { ["x"] = record.Position.X, ["y"] = record.Position.Y, ["z"] = record.Position.Z },
            ["rotation"] = new JsonObject { ["x"] = record.Rotation.X, ["y"] = record.Rotation.Y, ["z"] = record.Rotation.Z, ["w"] = record.Rotation.W },
            ["scale"] = new JsonObject { ["x"] = record.Scale.X, ["y"] = record.Scale.Y, ["z"] = record.Scale.Z },
            ["payload"] = payload,
        };
    }
}
