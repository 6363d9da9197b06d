/*
 * Checks the level script in both directions, mostly by building a one-line script with
 * KindLevel.Document and reading the single record back. The record is then written out as a line
 * again, or its first payload is searched for expected text. Refusals are tested at two levels:
 * bad script lines stop in LevelScript.Expand, while bad payload values skip the script and go
 * straight to an item's Deserialize.
 */
using Tessel;
using Tintrill.Content;
using Tintrill.Kinds;

namespace Game.Tests.Kinds;

/// <summary>
/// The level script's lines of the switches, gates, balls and crates read into documents and written back
/// from them, the same line; surfaces and valves read into the payloads of the ground, blocks and pipes
/// (and stay out of them when not asked for); broken lines refused with their reason.
/// </summary>
public class KindScriptTest
{
    /// <summary>
    /// The comparison is on exact text, so each line has to be spelled as the kind writes it, with
    /// its id, option order and number format. A new option needs a line here to have its round
    /// trip covered.
    /// </summary>
    public static TheoryData<string> Lines => new()
    {
        "ball ball-1 1 2",
        "ball b 1 2 r 0.5 density 2",
        "crate crate-1 -1 0.5",
        "crate c 0 0 size 1.2 0.6 density 0.5 rot 30",
        "gate g 1 -2",
        "gate g 1 -2 size 0.4 3 slide 2 0 speed 3 rot 90",
        "gate g 1 -2 swing -90",
        "switch s 0 -3.8",
        "switch s 0 -3.8 weight 0.5 link g",
        "switch s 0 -3.8 bucket width 1.5 weight 2 link g,p rot 10",
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_kinds_line_reads_into_a_record_that_writes_the_same_line(string line)
    {
        // One script line must give exactly one record; Single fails on none or several.
        var record = Assert.Single(StageDocumentReader.ReadAll(KindLevel.Document(line)));
        var kind = ItemKinds.ForRecord(record)!;
        Assert.Equal(line, kind.Line(record));
        // The written line already equals the input here, so this adds that building the same line
        // twice gives the same document.
        Assert.Equal(KindLevel.Document(line), KindLevel.Document(kind.Line(record)!));
    }

    [Fact]
    public void A_switch_names_its_links_in_its_payload_and_its_kind_reads_them_back()
    {
        var record = Assert.Single(StageDocumentReader.ReadAll(KindLevel.Document("switch s 0 0 link gate-1,pipe")));
        // The whole payload is compared, so field order matters as well. Width 1.2 and weight 1
        // are not in the line: they are the values a switch gets when its options are left out.
        Assert.Equal("{\"style\":\"plate\",\"width\":1.2,\"weight\":1,\"links\":[\"gate-1\",\"pipe\"]}", record.Payloads[0].Value);
        Assert.Equal(["gate-1", "pipe"], ItemKinds.Switch.Links(record));
    }

    /// <summary>
    /// Each case pairs a line using the option with the same line without it, and gives the payload
    /// field that the option should produce.
    /// </summary>
    [Theory]
    [InlineData("ground -4 surface ice", "ground -4", "\"surface\":\"ice\"")]
    [InlineData("ground -4 stone surface rubber : -12 0, 12 1", "ground -4 stone : -12 0, 12 1", "\"surface\":\"rubber\"")]
    [InlineData("block 0 0 2 1 surface sticky rot 10", "block 0 0 2 1 rot 10", "\"surface\":\"sticky\"")]
    [InlineData("poly 0 0 surface ice : 0 0, 1 0, 1 1", "poly 0 0 : 0 0, 1 0, 1 1", "\"surface\":\"ice\"")]
    [InlineData("pipe 0 3 blue count 20 closed", "pipe 0 3 blue count 20", "\"closed\":true")]
    public void A_surface_or_a_valve_asked_for_is_in_the_payload_and_absent_otherwise(string line, string plain, string field)
    {
        Assert.Contains(field, Payload(line));
        // Only the quoted field name is searched for, so the field must be missing whatever its
        // value: from "closed":true the part before the colon, "closed", is taken.
        Assert.DoesNotContain(field.Split(':')[0], Payload(plain));
    }

    /// <summary>
    /// The cases cover a value missing after its option, an unknown option, an unknown surface name
    /// and a malformed link id. Expected texts include the line number, which is 1 for these
    /// one-line scripts.
    /// </summary>
    [Theory]
    [InlineData("ball 1 2 r", "line 1: the radius is missing")]
    [InlineData("gate 0 0 twist 3", "line 1: unknown gate option \"twist\"")]
    [InlineData("switch 0 0 link 3", "line 1: an id must start with a letter, not \"3\"")]
    [InlineData("switch 0 0 lever", "line 1: unknown switch option \"lever\"")]
    [InlineData("crate 0 0 size 1", "line 1: the height is missing")]
    [InlineData("block 0 0 1 1 surface mud", "line 1: unknown surface \"mud\"")]
    [InlineData("ground -4 surface", "line 1: a surface is missing")]
    public void A_broken_line_of_a_kind_is_refused_with_its_reason(string script, string message)
    {
        var e = Assert.Throws<LevelSourceException>(() => LevelScript.Expand(script));
        // Only the start is fixed, so a message may go on, for example with a list of valid
        // choices.
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// Each payload is well-formed JSON with a value the item must refuse: a radius of 0, a swing
    /// of 400, text or a number of the wrong type, or an unknown style or surface.
    /// </summary>
    [Theory]
    [InlineData("Tintrill.Kinds.BallItem", "{\"radius\":0,\"density\":4}")]
    [InlineData("Tintrill.Kinds.CrateItem", "{\"width\":1,\"height\":\"tall\",\"density\":2}")]
    [InlineData("Tintrill.Kinds.GateItem", "{\"width\":0.3,\"height\":2,\"travel\":{\"x\":0,\"y\":1},\"swing\":400,\"speed\":2}")]
    [InlineData("Tintrill.Kinds.SwitchItem", "{\"style\":\"lever\",\"width\":1,\"weight\":1,\"links\":[]}")]
    [InlineData("Tintrill.Kinds.SwitchItem", "{\"style\":\"plate\",\"width\":1,\"weight\":1,\"links\":[7]}")]
    [InlineData("Tintrill.GroundShape2D", "{\"points\":[],\"surface\":\"mud\"}")]
    [InlineData("Tintrill.Items.PipeMix", "{\"waterCount\":5,\"closed\":1}")]
    public void A_payload_with_a_value_out_of_its_range_is_refused_as_a_broken_payload(string key, string payload)
    {
        var kind = ItemKinds.All.Single(k => k.TypeKey == key);
        var runtime = new Engine.Core.Runtime();
        // Content has to be registered before the template can be instantiated from this fresh
        // runtime.
        GameContent.Register(runtime);
        var entity = runtime.Assets.Instantiate(Tessel.Stage.ItemsPath + kind.Template, null)!;
        // The component is picked by its full type name, so the payload reaches the very reader
        // that the case names.
        var item = entity.Components.OfType<ISerializableItem>().Single(c => c.GetType().FullName == key);
        // ThrowsAny also accepts types derived from FormatException; an unrelated exception still
        // fails the test.
        Assert.ThrowsAny<FormatException>(() => item.Deserialize(payload));
    }

    /// <summary>
    /// Gives the first payload's text of the only record the line builds; a line making more than
    /// one record fails here.
    /// </summary>
    private static string Payload(string line) => Assert.Single(StageDocumentReader.ReadAll(KindLevel.Document(line))).Payloads[0].Value;
}
