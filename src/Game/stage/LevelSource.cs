/*
 * Turns a readable level source into document bytes by way of live entities, and a document back
 * into text for reading. Build parses the JSON, has Spawn put each array element on a temporary
 * stage, and returns what that stage serializes, so the bytes come from the spawned items and not
 * from the source text. Spawn needs the stage to exist first and relies on Vector, Rotation and
 * Get to read the transform. Dump is separate: it walks a finished document with
 * StageDocumentReader and needs no runtime.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine.Core;

namespace Tessel;

/// <summary>
/// The authoring side of level documents. A readable source is a JSON object with an "items" array;
/// each item has "template", optional "id", "position" {x, y, z}, "rotation" (degrees about z, or a
/// quaternion {x, y, z, w}), "scale" (a number or {x, y, z}) and "payload", an object whose keys are
/// component type names and whose values are those components' payload objects. Building spawns the
/// items on a stage in the given runtime and writes the document with the stage's own writer.
/// </summary>
public static class LevelSource
{
    public const string ItemsPath = Stage.ItemsPath;

    /// <summary>Builds the document of one source. The runtime must have the item templates registered.</summary>
    public static byte[] Build(string sourceJson, Runtime runtime)
    {
        JsonDocument json;
        try
        {
            json = JsonDocument.Parse(sourceJson, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new LevelSourceException("the source is not valid JSON: " + e.Message, e);
        }

        // The elements read below are views into this document, so it must stay open until the
        // last item is spawned.
        using (json)
        {
            var stage = runtime.CreateEntity("Stage").AddComponent<Stage>();
            try
            {
                // The order of the tests matters: TryGetProperty throws on a root that is not an
                // object, and TryGetItems would then report that as a badly written name.
                if (json.RootElement.ValueKind != JsonValueKind.Object
                    || !TryGetItems(json.RootElement, out var items)
                    || items.ValueKind != JsonValueKind.Array)
                {
                    throw new LevelSourceException("the source must be an object with an \"items\" array");
                }

                var index = 0;
                foreach (var element in items.EnumerateArray())
                {
                    // Wrong value kinds, such as a string where GetSingle wants a number, surface
                    // as InvalidOperationException; wrapping them here adds the item's position in
                    // the array, counted from 0, so the second item fails as "item 1: ...".
                    try
                    {
                        Spawn(element, stage, runtime);
                    }
                    catch (Exception e) when (e is LevelSourceException or InvalidOperationException or FormatException or JsonException)
                    {
                        throw new LevelSourceException($"item {index}: {e.Message}", e);
                    }

                    index++;
                }

                // The bytes are made before the finally block destroys the stage that they are
                // read from.
                return stage.Serialize();
            }
            finally
            {
                // Runs on failure too, so a source that breaks halfway leaves no stage behind in
                // the caller's runtime.
                runtime.DestroyImmediate(stage.Entity);
            }
        }
    }

    /// <summary>A level document as readable text, one block per record; a broken document ends with its error.</summary>
    public static string Dump(byte[] document)
    {
        var text = new StringBuilder();
        var reader = new StageDocumentReader(document);
        var n = 0;
        try
        {
            // Records are appended as they are read, so those before a break stay in the text; the
            // closing count is then replaced by the error line.
            while (reader.TryRead(out var r))
            {
                text.Append(CultureInfo.InvariantCulture, $"record {n++} at byte {r.Offset}\n");
                text.Append(CultureInfo.InvariantCulture, $"  template: {r.TemplateName}\n");
                text.Append(CultureInfo.InvariantCulture, $"  id: {r.Id}\n");
                text.Append(CultureInfo.InvariantCulture, $"  position: {F(r.Position.X)}, {F(r.Position.Y)}, {F(r.Position.Z)}\n");
                text.Append(CultureInfo.InvariantCulture, $"  rotation: {F(r.Rotation.X)}, {F(r.Rotation.Y)}, {F(r.Rotation.Z)}, {F(r.Rotation.W)} ({F(Transform.AngleZ(r.Rotation))} degrees about z)\n");
                text.Append(CultureInfo.InvariantCulture, $"  scale: {F(r.Scale.X)}, {F(r.Scale.Y)}, {F(r.Scale.Z)}\n");
                foreach (var (key, payload) in r.Payloads)
                {
                    text.Append(CultureInfo.InvariantCulture, $"  payload {key}: {payload}\n");
                }
            }

            text.Append(CultureInfo.InvariantCulture, $"{n} records, {document.Length} bytes\n");
        }
        catch (StageDocumentException e)
        {
            text.Append("error: ").Append(e.Message).Append('\n');
        }

        return text.ToString();
    }

    private static bool TryGetItems(JsonElement root, out JsonElement items)
    {
        try
        {
            return root.TryGetProperty("items", out items);
        }
        catch (InvalidOperationException e)
        {
            // A name whose escapes leave half a surrogate pair ("\ud800") cannot be compared with "items".
            throw new LevelSourceException("the source has a name that is not a valid text: " + e.Message, e);
        }
    }

    private static void Spawn(JsonElement element, Stage stage, Runtime runtime)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new LevelSourceException("an item must be a JSON object");
        }

        // A template that is absent, empty or not a string ends in the same error.
        var template = element.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        if (template.Length == 0)
        {
            throw new LevelSourceException("\"template\" is missing");
        }

        var entity = runtime.Assets.Instantiate(ItemsPath + template, stage.Transform)
            ?? throw new LevelSourceException($"there is no item template \"{ItemsPath}{template}\"");
        var item = entity.GetComponent<Item>() ?? throw new LevelSourceException($"the template \"{ItemsPath}{template}\" holds no item");
        entity.Name = template;
        // An absent or null id becomes ""; a number makes GetString throw, which fails the item.
        item.id = element.TryGetProperty("id", out var id) ? id.GetString() ?? "" : "";
        entity.Transform.LocalPosition = element.TryGetProperty("position", out var p) ? Vector(p, 0) : Vector3.Zero;
        entity.Transform.LocalRotation = element.TryGetProperty("rotation", out var r) ? Rotation(r) : Quaternion.Identity;
        // A plain number scales all three axes, so 2 gives (2, 2, 2), while {"x": 2} gives (2, 1,
        // 1) because missing axes fall back to 1.
        entity.Transform.LocalScale = element.TryGetProperty("scale", out var s)
            ? s.ValueKind == JsonValueKind.Number ? new Vector3(s.GetSingle()) : Vector(s, 1)
            : Vector3.One;

        if (!element.TryGetProperty("payload", out var payloads))
        {
            return;
        }

        if (payloads.ValueKind != JsonValueKind.Object)
        {
            throw new LevelSourceException("\"payload\" must be an object keyed by component type name");
        }

        foreach (var pair in payloads.EnumerateObject())
        {
            ISerializableItem? target = null;
            foreach (var c in entity.Components)
            {
                // The key must equal the full type name, namespace included and case-sensitive:
                // "Tintrill.GroundShape2D" matches, "GroundShape2D" does not.
                if (c.GetType().FullName == pair.Name)
                {
                    target = c as ISerializableItem ?? throw new LevelSourceException($"the component {pair.Name} carries no payload");
                }
            }

            if (target == null)
            {
                throw new LevelSourceException($"the template \"{template}\" has no component {pair.Name}");
            }

            // The stage is set first, so that a component can already reach it while it reads its
            // payload.
            target.Stage = stage;
            // GetRawText makes a string of the value's JSON, so the component can keep it after
            // the source document is disposed.
            target.Deserialize(pair.Value.GetRawText());
        }
    }

    private static Vector3 Vector(JsonElement e, float fallback)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new LevelSourceException("a vector must be an object {\"x\", \"y\", \"z\"}");
        }

        return new Vector3(Get(e, "x", fallback), Get(e, "y", fallback), Get(e, "z", fallback));
    }

    /// <summary>
    /// Missing parts of a quaternion fall back to those of the identity, so {} means no rotation.
    /// </summary>
    private static Quaternion Rotation(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => Transform.RotationZ(e.GetSingle()),
        JsonValueKind.Object => new Quaternion(Get(e, "x", 0), Get(e, "y", 0), Get(e, "z", 0), Get(e, "w", 1)),
        _ => throw new LevelSourceException("a rotation must be degrees about z or a quaternion {\"x\", \"y\", \"z\", \"w\"}"),
    };

    /// <summary>
    /// Only an absent key takes the fallback; one that is present but null or a string throws, and
    /// the item fails.
    /// </summary>
    private static float Get(JsonElement e, string key, float fallback) =>
        e.TryGetProperty(key, out var v) ? v.GetSingle() : fallback;

    /// <summary>
    /// The invariant culture keeps the decimal point a point, so it can't be confused with the
    /// commas between components.
    /// </summary>
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
