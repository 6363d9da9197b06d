using System.Text;
using System.Text.Json;
using Tessel;
using Tintrill.Drawing;
using Tintrill.Items;
using Tintrill.Kinds;
using Tintrill.Water;

namespace Tintrill.Fuzz;

/// <summary>
/// Level documents as the game reads them: the stage's reader, then every item's payload reader behind it,
/// with the game's own item templates, the stage made ready and two frames played (the items' first start,
/// the physics' first step), then the stage destroyed.
/// </summary>
internal static class StageTargets
{
    /// <summary>Frames played after reading: the first runs the items' Start and the first physics step.</summary>
    private const int FramesAfterReading = 2;

    /// <summary>Templates a level document may name that no kind describes (its template under "Items/"); none today.</summary>
    private static readonly string[] OtherTemplates = [];

    /// <summary>
    /// Every item template a level document may name: each kind's template under "Items/" (a new kind is
    /// fuzzed without a line here), then the others.
    /// </summary>
    private static readonly string[] ItemTemplates =
        [.. ItemKinds.All.Select(k => Stage.ItemsPath + k.Template).Concat(OtherTemplates).Distinct(StringComparer.Ordinal)];

    private static Dictionary<string, string>? payloadKeys;

    /// <summary>
    /// The stage's refusal is its <see cref="StageDocumentException"/>; it also wraps whatever a payload
    /// reader threw, so only the readers' own errors may stand behind it: a text of the document that is not
    /// UTF-8, a payload value of the wrong kind, payload JSON that does not parse. Anything else behind it
    /// is a payload reader that broke.
    /// </summary>
    public static bool IsRefusal(Exception e) =>
        e is StageDocumentException && e.InnerException is null or DecoderFallbackException or FormatException or JsonException;

    /// <summary>A whole level document.</summary>
    public static void ReadDocument(byte[] document)
    {
        var host = GameHost.Host;
        var runtime = host.Runtime;
        var stage = runtime.CreateEntity("Stage").AddComponent<Stage>();
        try
        {
            stage.Initialize(null);
            stage.Deserialize(document, (template, parent) => runtime.Assets.Instantiate(Stage.ItemsPath + template, parent)?.GetComponent<Item>());
            stage.Ready();
            host.RunFrames(FramesAfterReading);
        }
        finally
        {
            runtime.DestroyImmediate(stage.Entity);
            PipeMix.ClearWaters();
        }
    }

    /// <summary>
    /// One item's payload, "TEMPLATE\nPAYLOAD" (the template's name under "Items/", then the payload text):
    /// the item alone in a document of one record under its kind's type key, read as <see cref="ReadDocument"/> reads.
    /// </summary>
    public static void ReadPayload(byte[] input)
    {
        var text = Decoding.Text(input);
        var end = text.IndexOf('\n', StringComparison.Ordinal);
        var template = end < 0 ? text : text[..end];
        var record = new StageRecord { TemplateName = template, Id = "fuzzed" };
        if (PayloadKeys.TryGetValue(template, out var key))
        {
            record.Payloads.Add(new KeyValuePair<string, string>(key, end < 0 ? "" : text[(end + 1)..]));
        }

        var writer = new StageDocumentWriter();
        writer.Write(record);
        ReadDocument(writer.ToArray());
    }

    /// <summary>Every shipped level document.</summary>
    public static IEnumerable<Seed> ShippedDocuments(string root) =>
        Directory.GetFiles(Path.Combine(root, LevelSet.DocumentFolder), "level_*.txt")
            .Order(StringComparer.Ordinal)
            .Select(path => new Seed(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path)));

    /// <summary>Each distinct payload of the shipped levels in the payload target's form, a few per kind.</summary>
    public static IEnumerable<Seed> ShippedPayloads(string root)
    {
        const int perKind = 6;
        var byKind = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var seed in ShippedDocuments(root))
        {
            foreach (var record in StageDocumentReader.ReadAll(seed.Bytes))
            {
                foreach (var (_, payload) in record.Payloads)
                {
                    var kind = byKind.TryGetValue(record.TemplateName, out var seen) ? seen : byKind[record.TemplateName] = new HashSet<string>(StringComparer.Ordinal);
                    if (kind.Count < perKind && kind.Add(payload))
                    {
                        yield return new Seed($"{record.TemplateName}-{kind.Count}", Encoding.UTF8.GetBytes(record.TemplateName + "\n" + payload));
                    }
                }
            }
        }
    }

    /// <summary>Template name to the type key of its payload-carrying component, found by making each template once.</summary>
    private static Dictionary<string, string> PayloadKeys
    {
        get
        {
            if (payloadKeys != null)
            {
                return payloadKeys;
            }

            var runtime = GameHost.Runtime;
            var keys = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var path in ItemTemplates)
            {
                var entity = runtime.Assets.Instantiate(path) ?? throw new InvalidOperationException($"there is no item template \"{path}\"");
                var carrier = entity.Components.OfType<ISerializableItem>().FirstOrDefault();
                if (carrier != null)
                {
                    keys[path[Stage.ItemsPath.Length..]] = carrier.GetType().FullName!;
                }

                runtime.DestroyImmediate(entity);
            }

            return payloadKeys = keys;
        }
    }
}
