using System.Text.Json.Nodes;
using Tessel;

namespace Game.Tests.Shell;

/// <summary>A shipped level document read record by record, changed on purpose and written back.</summary>
internal static class ShippedLevelEdit
{
    public const string PipeKey = "Tintrill.Items.PipeMix";
    public const string GlassKey = "Tintrill.Items.Glass";
    public const string MetadataKey = "Tintrill.Items.Metadata";
    public const string BlockKey = "Tintrill.Items.ItemShape2D";

    public static readonly string Data = RepoPaths.Data;

    public static byte[] Read(long level) => File.ReadAllBytes(Path.Combine(Data, "Levels", "main", $"level_{level}.txt"));

    /// <summary>The document with <paramref name="edit"/> applied to every record; a record it answers null for is left out.</summary>
    public static byte[] Edit(byte[] document, Func<StageRecord, StageRecord?> edit)
    {
        var writer = new StageDocumentWriter();
        foreach (var record in StageDocumentReader.ReadAll(document))
        {
            if (edit(record) is { } kept)
            {
                writer.Write(kept);
            }
        }

        return writer.ToArray();
    }

    /// <summary>Changes one payload's JSON in every record that carries the key.</summary>
    public static byte[] EditPayload(byte[] document, string key, Action<JsonObject> change) => Edit(document, record =>
    {
        for (var i = 0; i < record.Payloads.Count; i++)
        {
            if (record.Payloads[i].Key == key)
            {
                var json = JsonNode.Parse(record.Payloads[i].Value)!.AsObject();
                change(json);
                record.Payloads[i] = new KeyValuePair<string, string>(key, json.ToJsonString());
            }
        }

        return record;
    });

    /// <summary>Writes documents as the levels of a fresh data folder.</summary>
    public static void WriteLevel(string dataFolder, long level, byte[] document)
    {
        var folder = Directory.CreateDirectory(Path.Combine(dataFolder, "Levels", "main")).FullName;
        File.WriteAllBytes(Path.Combine(folder, $"level_{level}.txt"), document);
    }
}
