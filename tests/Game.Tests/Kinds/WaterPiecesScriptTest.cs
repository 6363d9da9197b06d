/*
 * Drives the water pieces through the level script, their payload readers and the editor. Script
 * text is expanded, built into a document and read back as records, and the kind found for a
 * record turns it into text again. The payload test skips the script and hands JSON straight to
 * the item component of an instantiated template. The editor test works on whole documents as
 * bytes: it collects one snapshot per change, then walks that list backwards by undo and forwards
 * by redo.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Tessel;
using Tintrill.Content;
using Tintrill.Editor;
using Tintrill.Kinds;

namespace Game.Tests.Kinds;

/// <summary>
/// The water pieces in the level script and the editor: every line reads into a document and is written
/// back the same, broken lines and payloads are refused with the script's and the readers' own errors, and
/// the editor places, edits, undoes and redoes each piece with the document's bytes restored.
/// </summary>
public class WaterPiecesScriptTest
{
    private static Runtime NewRuntime()
    {
        // Content is registered before the runtime is handed out, since the level builder, the
        // template lookups and the editor model are all given this runtime.
        var runtime = new Runtime();
        GameContent.Register(runtime);
        return runtime;
    }

    /// <summary>
    /// Goes through the document format on purpose: the records come from built bytes, not from
    /// objects made in memory.
    /// </summary>
    private static List<StageRecord> Records(Runtime runtime, string script) =>
        StageDocumentReader.ReadAll(LevelSource.Build(LevelScript.Expand(script), runtime));

    [Theory]
    [InlineData("filter f 1 2 yellow")]
    [InlineData("filter f -1.5 0.25 blue size 3 0.4 rot 30")]
    [InlineData("fan f 0 -4")]
    [InlineData("fan f 2 -3 length 6.5 width 0.8 strength -12 rot -35")]
    [InlineData("portal a -3 1 link b")]
    [InlineData("portal a 3 1 radius 0.9 link b,c rot 90")]
    [InlineData("portal a 0 0")]
    [InlineData("sponge s 0 -3.9")]
    [InlineData("sponge s 1 2 holds 0 size 2 0.4 rot 45")]
    [InlineData("sponge s 1 2 holds 500")]
    [InlineData("drain d 0 -3")]
    [InlineData("drain d 0 -3 width 2.5 rot 180")]
    public void Each_line_reads_into_a_record_that_writes_back_as_the_same_line(string line)
    {
        var runtime = NewRuntime();
        // Each script is one line, so the first record is the piece. A link may name an id that no
        // piece has: "portal a -3 1 link b" builds on its own.
        var record = Records(runtime, line)[0];
        var kind = ItemKinds.ForRecord(record)!;
        // The text must match exactly, so options left out of the line stay out: "fan f 0 -4" may
        // not come back with a length or a rot.
        Assert.Equal(line, kind.Line(record));
        // Assert.Single also proves that there is just one payload, which the uses of Payloads[0]
        // below rely on.
        Assert.Equal(kind.TypeKey, Assert.Single(record.Payloads).Key);

        // The record's item reads its payload and writes it back unchanged.
        var entity = runtime.Assets.Instantiate(Tessel.Stage.ItemsPath + kind.Template)!;
        var item = entity.Components.OfType<ISerializableItem>().Single();
        item.Deserialize(record.Payloads[0].Value);
        Assert.Equal(record.Payloads[0].Value, item.Serialize());
        // The expected links are taken from the line itself. In "portal a 3 1 radius 0.9 link b,c
        // rot 90" the word after "link" is "b,c", which gives b and c; without the word, IndexOf
        // returns -1 and the kind must report no links.
        var words = line.Split(' ');
        var link = Array.IndexOf(words, "link");
        Assert.Equal(link < 0 ? [] : words[link + 1].Split(','), kind.Links(record));
    }

    [Theory]
    [InlineData("filter 1 2", "line 1: a colour is missing")]
    [InlineData("filter 1 2 teal", "line 1: unknown colour \"teal\"")]
    [InlineData("filter 1 2 red size 3", "line 1: the height is missing")]
    [InlineData("fan 1 2 speed 3", "line 1: unknown fan option \"speed\" (length, width, strength or rot)")]
    [InlineData("portal 1 2 link", "line 1: a linked id is missing")]
    [InlineData("portal 1 2 link 7", "line 1: a linked id must start with a letter, not \"7\"")]
    [InlineData("sponge 1 2 holds 2.5", "line 1: a sponge holds from 0 to 500 drops, not 2.5")]
    [InlineData("sponge 1 2 holds -1", "line 1: a sponge holds from 0 to 500 drops, not -1")]
    [InlineData("drain 1 2 wide 3", "line 1: unknown drain option \"wide\" (width or rot)")]
    public void A_broken_line_is_refused_with_its_line_and_what_is_wrong(string script, string message)
    {
        var e = Assert.Throws<LevelSourceException>(() => LevelScript.Expand(script));
        // Only the start of the message is fixed. The id is optional in these lines: in "filter 1
        // 2" the numbers are the position, so the colour is what is missing.
        Assert.StartsWith(message, e.Message);
    }

    [Theory]
    [InlineData("Filter", "[]")]
    [InlineData("Filter", "{\"width\":0}")]
    [InlineData("Filter", "{\"colorDataName\":3}")]
    [InlineData("Fan", "{\"strength\":1e9}")]
    [InlineData("Fan", "{\"length\":\"long\"}")]
    [InlineData("Portal", "{\"links\":\"b\"}")]
    [InlineData("Portal", "{\"links\":[1]}")]
    [InlineData("Portal", "{\"radius\":-1}")]
    [InlineData("Sponge", "{\"capacity\":-2}")]
    [InlineData("Sponge", "{\"capacity\":1.5}")]
    [InlineData("Drain", "{\"width\":")]
    public void A_payload_out_of_its_range_or_of_the_wrong_kind_is_refused_by_its_reader(string template, string payload)
    {
        var runtime = NewRuntime();
        var entity = runtime.Assets.Instantiate(Tessel.Stage.ItemsPath + template)!;
        var item = entity.Components.OfType<ISerializableItem>().Single();
        // Two exception types are accepted, so the exception is recorded and tested by hand. If
        // nothing is thrown, e is null, the test fails and the message says "no exception".
        var e = Record.Exception(() => item.Deserialize(payload));
        Assert.True(e is FormatException or JsonException, $"{template} {payload}: {e?.GetType().Name ?? "no exception"}");
    }

    /// <summary>
    /// These must equal the Name of a kind in ItemKinds.All; Single throws if a name is absent or
    /// there twice.
    /// </summary>
    public static TheoryData<string> Kinds => ["Filter", "Fan", "Portal", "Sponge", "Drain"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_editor_places_edits_undoes_and_redoes_each_piece_with_the_documents_bytes_restored(string name)
    {
        var kind = ItemKinds.All.Single(k => k.Name == name);
        var model = new EditorModel(NewRuntime());
        var states = new List<byte[]> { model.Document };
        // Adds a snapshot only when the bytes differ from the last one, so a call that leaves the
        // document alone adds no expected undo step.
        void Noted()
        {
            if (!states[^1].AsSpan().SequenceEqual(model.Document))
            {
                states.Add(model.Document);
            }
        }

        Assert.True(model.Place(kind, [new Vector2(-1.2f, 0.6f)]));
        Noted();
        Assert.Equal(kind.PlacedText, model.Status!.Value.Id);
        var placed = model.Records.Where(r => r.TemplateName == kind.Template).ToList();
        Assert.Equal(name == "Portal" ? 2 : 1, placed.Count);
        // The point asked about lies 0.2 across and 0.1 down from the one given to Place, so the
        // hit test must reach that far.
        Assert.True(kind.Hits(placed[0], new Vector2(-1f, 0.5f)), "the piece is hit where it was placed");
        if (name == "Portal")
        {
            // A pair, each ring linked to the other.
            states.Insert(1, StageDocumentWriterOf(model.Records.Where(r => r != placed[1])));
            Assert.Equal([placed[1].Id], kind.Links(placed[0]));
            Assert.Equal([placed[0].Id], kind.Links(placed[1]));
        }

        // The piece placed last is the selected one, so for a portal the edits below change the
        // second ring.
        Assert.Same(placed[^1], model.SelectedRecord);
        model.MoveSelected(new Vector2(1f, -0.5f));
        Noted();
        model.RotateSelected(45f);
        Noted();
        // Colour and count are both set for each kind, and a piece takes only what applies to it.
        model.Colour = Palette.Red;
        model.PipeCount = 80;
        model.ApplyPaletteToSelected();
        Noted();
        var selected = model.SelectedRecord!;
        var line = kind.Line(selected)!;
        Assert.Contains(" rot 45", line);
        // A filter must show the colour and a sponge the count; for the other kinds " holds 80"
        // must be absent.
        Assert.Equal(name is "Filter" or "Sponge", line.Contains(name == "Filter" ? " red" : " holds 80", StringComparison.Ordinal));
        // Arrays compare by reference, so the states are turned into text to prove that no two
        // hold the same bytes.
        Assert.Equal(states.Count, states.Select(Convert.ToBase64String).Distinct().Count());

        // The last state is the current one, so undo starts at the one before it: five states take
        // four undos, for i from 3 down to 0.
        for (var i = states.Count - 2; i >= 0; i--)
        {
            Assert.True(model.Undo());
            Assert.Equal(states[i], model.Document);
        }

        // Nothing is left to undo, so the snapshots account for each step the editor recorded.
        Assert.False(model.CanUndo);
        for (var i = 1; i < states.Count; i++)
        {
            Assert.True(model.Redo());
            Assert.Equal(states[i], model.Document);
        }
    }

    /// <summary>
    /// Writes the records in the order given, to get bytes that can be compared with the model's
    /// document.
    /// </summary>
    private static byte[] StageDocumentWriterOf(IEnumerable<StageRecord> records)
    {
        var writer = new StageDocumentWriter();
        foreach (var record in records)
        {
            writer.Write(record);
        }

        return writer.ToArray();
    }
}
