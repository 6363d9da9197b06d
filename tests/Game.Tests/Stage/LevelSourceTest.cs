/*
 * Checks LevelSource, which builds a binary stage document from JSON and can dump one as text. The
 * first test keeps the documents in the repository equal to what their sources build. The others
 * build small sources in a harness runtime, read the records back with StageDocumentReader, and
 * check the error messages for sources that cannot be built.
 */
using System.Numerics;
using Engine.Core;
using Tessel;
using Tintrill.Content;

namespace Game.Tests.Stage;

public class LevelSourceTest
{
    private static string Root => RepoPaths.Root;

    /// <summary>
    /// The check runs both ways: each source must have a document with exactly the bytes it builds,
    /// and each file in the document folder must belong to a source. After a change to a source or
    /// to the builder's output, the documents have to be built again.
    /// </summary>
    [Fact]
    public void The_shipped_documents_are_what_their_sources_build()
    {
        var sources = LevelSet.Sources(Root).ToList();
        // With no sources found the loop would check nothing, so an empty list fails here.
        Assert.NotEmpty(sources);
        foreach (var (source, document, _) in sources)
        {
            Assert.True(File.Exists(document), $"{Path.GetFileName(source)} has no built document");
            Assert.Equal(File.ReadAllBytes(document), LevelScript.BuildFile(source));
        }

        // Both sides are made full paths, so that two spellings of the same file compare equal.
        var built = sources.Select(s => Path.GetFullPath(s.DocumentPath)).ToHashSet();
        foreach (var shipped in Directory.GetFiles(Path.Combine(Root, LevelSet.DocumentFolder)))
        {
            Assert.Contains(Path.GetFullPath(shipped), built);
        }
    }

    [Fact]
    public void A_source_builds_items_with_their_placements_and_payloads()
    {
        const string source = """
            {
              "items": [
                { "template": "Glass", "id": "g1", "position": { "x": 1.5, "y": -2 }, "rotation": 90, "scale": 2,
                  "payload": { "Game.Tests.Stage.ProbeItem": { "value": 0.5, "label": "half" } } },
                // a quaternion, no payload
                { "template": "Block", "rotation": { "z": 0.6, "w": 0.8 }, "scale": { "x": 3, "y": 1 } }
              ]
            }
            """;
        var h = new StageHarness();
        var bytes = LevelSource.Build(source, h.Runtime);
        var records = StageDocumentReader.ReadAll(bytes);

        Assert.Equal(["Glass", "Block"], records.Select(r => r.TemplateName));
        // An item without an id is stored with an empty one, not a generated name.
        Assert.Equal(["g1", ""], records.Select(r => r.Id));
        Assert.Equal(new Vector3(1.5f, -2, 0), records[0].Position);
        Assert.Equal(90, Transform.AngleZ(records[0].Rotation), 3);
        // A single number scales all three axes, so 2 becomes (2, 2, 2).
        Assert.Equal(new Vector3(2), records[0].Scale);
        Assert.Equal([new KeyValuePair<string, string>(Doc.ProbeKey, """{"value":0.5,"label":"half"}""")], records[0].Payloads);
        // The missing x and y become 0. As 0.36 + 0.64 = 1, this is already a unit quaternion.
        Assert.Equal(new Quaternion(0, 0, 0.6f, 0.8f), records[1].Rotation);
        // A missing z in a scale becomes 1, whereas in a position it becomes 0.
        Assert.Equal(new Vector3(3, 1, 1), records[1].Scale);
        Assert.Empty(records[1].Payloads);

        // The builder's scratch stage is gone; only the harness's own stage is left.
        Assert.Single(h.Runtime.FindObjectsOfType<Tessel.Stage>());

        var dump = LevelSource.Dump(bytes);
        Assert.Contains("record 0 at byte 0\n  template: Glass\n  id: g1\n  position: 1.5, -2, 0\n", dump);
        Assert.Contains("""  payload Game.Tests.Stage.ProbeItem: {"value":0.5,"label":"half"}""", dump);
        Assert.EndsWith($"2 records, {bytes.Length} bytes\n", dump);
        // Cutting the document at 28 bytes ends it inside the first record. The reader stands at
        // byte 9, so 28 - 9 = 19 bytes are left, while position, rotation and scale need ten
        // floats of 4 bytes and the count 4 more, 44 in all.
        Assert.EndsWith("error: the document ends inside the record's position, rotation, scale and payload count: 44 bytes needed, 19 left (at byte 9)\n", LevelSource.Dump(bytes[..28]));
    }

    /// <summary>
    /// Items are counted from 0, so the unknown Teapot in second place is reported as item 1. Where
    /// an item is at fault the message begins with its index; faults of the whole source have none.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "an \"items\" array")]
    [InlineData("""{ "items": [ 3 ] }""", "item 0: an item must be a JSON object")]
    [InlineData("""{ "items": [ { "id": "x" } ] }""", "item 0: \"template\" is missing")]
    [InlineData("""{ "items": [ { "template": "Glass" }, { "template": "Teapot" } ] }""", "item 1: there is no item template \"Items/Teapot\"")]
    [InlineData("""{ "items": [ { "template": "Glass", "payload": { "Tintrill.Items.Nope": {} } } ] }""", "item 0: the template \"Glass\" has no component Tintrill.Items.Nope")]
    [InlineData("""{ "items": [ { "template": "Glass", "payload": { "Game.Tests.Stage.Marker": {} } } ] }""", "item 0: the component Game.Tests.Stage.Marker carries no payload")]
    [InlineData("""{ "items": [ { "template": "Glass", "rotation": "up" } ] }""", "item 0: a rotation must be")]
    [InlineData("""{ "items": [ { "template": "Glass", "position": { "x": "far" } } ] }""", "item 0: ")]
    [InlineData("""{ "ite\ud800": [] }""", "a name that is not a valid text")]
    public void A_broken_source_is_refused_with_what_and_where(string source, string message)
    {
        var h = new StageHarness();
        var e = Assert.Throws<LevelSourceException>(() => LevelSource.Build(source, h.Runtime));
        Assert.Contains(message, e.Message);
    }
}
