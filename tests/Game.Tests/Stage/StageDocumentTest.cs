/*
 * Pins down the binary stage format and what a stage does while reading and writing it. Doc builds
 * input bytes by hand, StageHarness feeds them to a stage whose probe items and flow write to a
 * journal, and the tests compare the spawned children and the journal lines. Other tests call
 * StageDocumentWriter and StageDocumentReader directly to check single values or records. The hook
 * order expected here is initialization, then payload and spawn for each item, then deserialized,
 * and the ready hooks only after Ready is called.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Tessel;

namespace Game.Tests.Stage;

public class StageDocumentTest
{
    /// <summary>
    /// The value 0.5 has an exact binary form, so the tests can compare it without a tolerance.
    /// </summary>
    private const string Half = """{"value":0.5,"label":"one"}""";

    [Fact]
    public void A_hand_built_document_spawns_its_items_in_order_with_the_hooks_in_order()
    {
        // "Glass" and 1.0 as the format spells them, then three records: payload count 1, 0 and -1,
        // the first and the last sharing the id "a".
        var glassText = new byte[] { 0x05, 0x47, 0x6C, 0x61, 0x73, 0x73 };
        // 1.0f has the bits 0x3F800000, stored with the lowest byte first.
        var one = new byte[] { 0x00, 0x00, 0x80, 0x3F };
        // The first record is spelled out field by field: template, id, three floats of position,
        // four of rotation, three of scale, then the payload count and its key and text pairs. The
        // last scale float is the raw 1.0 from above.
        var doc = new Doc()
            .Raw(glassText).Text("a").F(1.5f).F(-2).F(0.25f).F(0).F(0).F(0.6f).F(0.8f).F(2).F(3).Raw(one).I(1)
            .Pair(Doc.ProbeKey, Half)
            .Record("Glass", "b", 4, 5, count: 0)
            .Record("Block", "a", 6, 7, count: -1)
            .Bytes;
        Assert.Equal(glassText, doc[..6]);

        var h = new StageHarness();
        h.Read(doc);
        // Reading alone does not send the ready hooks, so this call must come before the journal
        // is compared.
        h.Stage.Ready();

        Assert.Equal(3, h.Children.Count);
        var first = h.Children[0];
        Assert.Equal("Glass", first.Entity.Name);
        Assert.Equal(new Vector3(1.5f, -2, 0.25f), first.LocalPosition);
        Assert.Equal(new Quaternion(0, 0, 0.6f, 0.8f), first.LocalRotation);
        Assert.Equal(new Vector3(2, 3, 1), first.LocalScale);
        Assert.Equal(new ProbeItem.Data(0.5f, "one"), first.Entity.GetComponent<ProbeItem>()!.Payload);
        Assert.Same(h.Stage, first.Entity.GetComponent<ProbeItem>()!.Stage);
        // With a payload count of 0 Deserialize is not called, so the payload keeps its null.
        Assert.Null(h.Children[1].Entity.GetComponent<ProbeItem>()!.Payload);
        Assert.Equal(new Vector3(6, 7, 0), h.Children[2].LocalPosition);

        // Both items with the id "a" exist; the later one is registered.
        Assert.Same(h.Children[2].Entity.GetComponent<Item>(), h.Stage.FindItemByID("a"));
        Assert.Same(h.Children[1].Entity.GetComponent<Item>(), h.Stage.FindItemByID("b"));
        Assert.Null(h.Stage.FindItemByID("zzz"));
        Assert.Null(h.Stage.FindItemByID(""));

        // The payload line comes before the spawned line of the same item, so a flow sees an item
        // with its data already in place. Items without a payload have only the spawned line. At
        // the end the flow becomes ready before the items, which follow in document order.
        Assert.Equal(
            [
                "initialized",
                "payload Glass:a", "spawned Glass:a",
                "spawned Glass:b",
                "spawned Block:a",
                "deserialized",
                "flow ready",
                "ready Glass:a", "ready Glass:b", "ready Block:a",
            ],
            h.Heard);
        Assert.True(h.Stage.IsReady);
    }

    [Theory]
    [InlineData(0, new byte[] { 0x00 })]
    [InlineData(5, new byte[] { 0x05 })]
    [InlineData(127, new byte[] { 0x7F })]
    [InlineData(128, new byte[] { 0x80, 0x01 })]
    [InlineData(200, new byte[] { 0xC8, 0x01 })]
    [InlineData(300, new byte[] { 0xAC, 0x02 })]
    public void Text_lengths_are_base_128_varints(int length, byte[] prefix)
    {
        // Each prefix byte holds seven bits, lowest group first, and its top bit says that another
        // byte follows. For 300 the low seven bits are 44, written as 0xAC with the top bit set,
        // and 300 >> 7 leaves 2. From 128 on the prefix therefore takes two bytes.
        var text = new string('x', length);
        var writer = new StageDocumentWriter();
        writer.WriteText(text);
        var bytes = writer.ToArray();
        Assert.Equal(prefix, bytes[..prefix.Length]);
        Assert.Equal(prefix.Length + length, bytes.Length);

        // The reader takes whole records only, so the text is completed with an empty id, ten
        // floats and a payload count of 0.
        var doc = new Doc().Raw(bytes).Text("").F(0).F(0).F(0).F(0).F(0).F(0).F(1).F(1).F(1).F(1).I(0).Bytes;
        Assert.Equal(text, StageDocumentReader.ReadAll(doc)[0].TemplateName);
    }

    [Fact]
    public void Numbers_are_little_endian()
    {
        var writer = new StageDocumentWriter();
        writer.WriteFloat(1.0f);
        writer.WriteInt32(2);
        Assert.Equal(new byte[] { 0x00, 0x00, 0x80, 0x3F, 0x02, 0x00, 0x00, 0x00 }, writer.ToArray());
    }

    [Fact]
    public void An_empty_document_spawns_nothing_and_still_reports_it_was_read()
    {
        var h = new StageHarness();
        h.Read([]);
        Assert.Empty(h.Children);
        // The first line was written when the harness bound its flow to the stage. No ready line
        // appears because Ready is not called.
        Assert.Equal(["initialized", "deserialized"], h.Heard);
    }

    [Fact]
    public void A_type_key_that_matches_no_component_is_skipped()
    {
        var h = new StageHarness();
        // The unknown key stands first, so the payload of the probe shows that reading goes on at
        // the right byte after the skip.
        h.Read(new Doc().Record("Glass", "g", count: 2).Pair("Tintrill.Items.Nothing", "{}").Pair(Doc.ProbeKey, Half).Bytes);
        Assert.Equal(0.5f, h.Children[0].Entity.GetComponent<ProbeItem>()!.Payload!.value);
    }

    // spawnedBefore counts the items left under the stage; an item whose payload is refused was already made and stays.
    public static TheoryData<string, byte[], int, string> BrokenDocuments()
    {
        // A complete record put before a fault spawns one item, which is why those cases expect 1.
        // Faults found while the record itself is being read expect 0, and a payload refused by
        // its component expects 1 even without this prefix. In the first case the three bytes kept
        // are the length 5 and two letters, hence "only 2 bytes are left".
        var whole = new Doc().Record("Glass", "ok").Bytes;
        return new()
        {
            { "cut inside a text", new Doc().Text("Glass").Bytes[..3], 0, "only 2 bytes are left" },
            { "cut inside a length", new Doc().Raw(0x80).Bytes, 0, "ends inside the length" },
            { "cut inside the numbers", [.. whole, .. new Doc().Record("Glass", "cut").Bytes[..20]], 1, "ends inside the record" },
            { "cut inside a payload", [.. whole, .. new Doc().Record("Glass", "p", count: 1).Text(Doc.ProbeKey).Bytes], 1, "ends inside the length of the payload" },
            { "unknown template", [.. whole, .. new Doc().Record("Nope", "x").Bytes], 1, "no item template \"Nope\"" },
            { "repeated type key", new Doc().Record("Glass", "x", count: 2).Pair(Doc.ProbeKey, Half).Pair(Doc.ProbeKey, Half).Bytes, 0, "occurs twice" },
            { "key of a component without payload", new Doc().Record("Glass", "x", count: 1).Pair(typeof(Marker).FullName!, "{}").Bytes, 1, "carries no payload" },
            { "payload that does not parse", new Doc().Record("Glass", "x", count: 1).Pair(Doc.ProbeKey, "{not json").Bytes, 1, "could not be read" },
            { "huge payload count", new Doc().Record("Glass", "x", count: int.MaxValue).Bytes, 0, "payload count 2147483647" },
            { "huge text length", new Doc().Raw(0xFF, 0xFF, 0xFF, 0xFF, 0x0F).Bytes, 0, "bytes long but only" },
            { "overlong varint", new Doc().Raw(0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01).Bytes, 0, "too long a varint" },
            { "text that is not UTF-8", new Doc().Raw(0x02, 0xC3, 0x28).Bytes, 0, "not valid UTF-8" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void A_broken_document_stops_the_reading_with_the_document_error(string fault, byte[] doc, int spawnedBefore, string problem)
    {
        var h = new StageHarness();
        var e = Assert.Throws<StageDocumentException>(() => h.Read(doc));
        // The name of the case goes into the failure text, together with the message that was
        // really raised.
        Assert.True(e.Message.Contains(problem, StringComparison.Ordinal), $"{fault}: {e.Message}");
        // The upper bound is inclusive, since a document cut short can fail exactly at its end.
        Assert.InRange(e.Offset, 0, doc.Length);
        Assert.Equal(spawnedBefore, h.Children.Count);
        // The flow must not be told that a document was read when the reading stopped halfway.
        Assert.DoesNotContain("deserialized", h.Heard);
    }

    [Fact]
    public void Random_and_damaged_bytes_raise_only_the_document_error()
    {
        var valid = new Doc()
            .Record("Glass", "a", 1, 2, count: 1).Pair(Doc.ProbeKey, Half)
            .Record("Block", "b", 3, 4, count: 0)
            .Bytes;
        var inputs = new List<byte[]>();
        // Takes each proper prefix, from the empty one to the one that lacks only the last byte.
        for (var n = 0; n < valid.Length; n++)
        {
            inputs.Add(valid[..n]);
        }

        // The fixed seed produces the same inputs in each run on the same runtime, so a failure
        // can be repeated.
        var random = new Random(7);
        for (var i = 0; i < 400; i++)
        {
            // One byte of a copy is replaced, which leaves the valid bytes intact for the next
            // round.
            var damaged = (byte[])valid.Clone();
            damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
            inputs.Add(damaged);
            // The upper bound is exclusive, so the noise is 0 to 79 bytes long.
            var noise = new byte[random.Next(0, 80)];
            random.NextBytes(noise);
            inputs.Add(noise);
        }

        var h = new StageHarness();
        foreach (var input in inputs)
        {
            // Each input gets its own stage, so items left by a broken document cannot affect the
            // next one.
            var stage = h.NewStage();
            try
            {
                // Inputs that happen to be readable pass as well. An exception of any other type
                // is not caught below and fails the test.
                stage.Deserialize(input, h.Instantiate);
                StageDocumentReader.ReadAll(input);
            }
            catch (StageDocumentException)
            {
            }

            // Removes the stage at once, so that hundreds of them do not pile up in the shared
            // runtime.
            h.Runtime.DestroyImmediate(stage.Entity);
        }
    }

    [Fact]
    public void A_written_document_reads_back_the_same_and_writes_the_same_bytes_again()
    {
        var h = new StageHarness();
        // The entities cover the special cases of writing: a name with a numbered suffix, a nested
        // item, a name that starts with a space, and an inactive item.
        var glass = Add(h, h.Stage.Transform, "Glass (2)", "g1", new Vector3(1, 2, 3), 30, new ProbeItem.Data(0.5f, "half"));
        var nested = Add(h, glass.Transform, "Block", "inner", new Vector3(0.5f, 0, 0), 90, null);
        nested.Transform.LocalScale = new Vector3(2, 2, 1);
        Add(h, h.Stage.Transform, " Blank", "", Vector3.Zero, 0, null);
        Add(h, h.Stage.Transform, "Block", "hidden", Vector3.Zero, 0, null).Entity.SetActive(false);

        var bytes = h.Stage.Serialize();
        var records = StageDocumentReader.ReadAll(bytes);
        // "Glass (2)" is written as "Glass" and " Blank" as an empty name, while the inactive item
        // has no record at all.
        Assert.Equal(["Glass", "Block", ""], records.Select(r => r.TemplateName));
        Assert.Equal(["g1", "inner", ""], records.Select(r => r.Id));
        Assert.Equal([1, 0, 0], records.Select(r => r.Payloads.Count));
        // The nested item keeps its position relative to its parent; it is not converted to the
        // space of the stage.
        Assert.Equal(new Vector3(0.5f, 0, 0), records[1].Position);
        Assert.Equal(new Vector3(2, 2, 1), records[1].Scale);

        var back = new StageHarness();
        // The record with the empty template name is looked up as "Items/" plus nothing. Without
        // this registration the reading would stop with an unknown template.
        back.Runtime.Assets.RegisterTemplate("Items/", e => e.AddComponent<ProbeItem>());
        back.Read(bytes);
        Assert.Equal(3, back.Children.Count);
        Assert.Equal(glass.Transform.LocalRotation, back.Children[0].LocalRotation);
        Assert.Equal(new ProbeItem.Data(0.5f, "half"), back.Children[0].Entity.GetComponent<ProbeItem>()!.Payload);
        Assert.Equal(new Vector3(0.5f, 0, 0), back.Children[1].LocalPosition);
        // Nesting is not stored, so the inner item comes back directly under the stage.
        Assert.Same(back.Stage.Transform, back.Children[1].Parent);
        // The flattened stage still gives the same bytes, because the order and the local values
        // of the items are unchanged.
        Assert.Equal(bytes, back.Stage.Serialize());
    }

    [Fact]
    public void Numbers_use_a_decimal_point_after_a_level_load_on_a_decimal_comma_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var h = new StageHarness();
            h.Read(new Doc().Record("Glass", "g", count: 1).Pair(Doc.ProbeKey, Half).Bytes);
            // Plain de-DE would print "0,5" and would parse "0.5" as 5, taking the point for a
            // group separator. After the load both calls use the point.
            Assert.Equal("0.5", 0.5.ToString());
            Assert.Equal(0.5, double.Parse("0.5"));
            // Only the number format may differ: the culture keeps its name and its calendar
            // rules.
            Assert.Equal("de-DE", CultureInfo.CurrentCulture.Name);
            Assert.Equal(CultureInfo.GetCultureInfo("de-DE").DateTimeFormat.FirstDayOfWeek, CultureInfo.CurrentCulture.DateTimeFormat.FirstDayOfWeek);
            Assert.Contains("\"value\":0.5", StageDocumentReader.ReadAll(h.Stage.Serialize())[0].Payloads[0].Value);
        }
        finally
        {
            // The culture outlives the test body, so it is put back even when an assertion throws.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Destroying_the_stage_destroys_its_flow_at_once()
    {
        // The harness creates the flow as an entity of its own, not as a child of the stage, so
        // its end must come from the stage. The reference is taken first because the stage is gone
        // afterwards.
        var h = new StageHarness();
        var flow = h.Stage.Flow!;
        h.Runtime.Destroy(h.Stage.Entity);
        h.Host.Frame();
        Assert.True(flow.Entity.IsDestroyed);
    }

    /// <summary>
    /// Builds an item by setting its fields directly instead of through Deserialize, so no payload
    /// line reaches the journal. The rotation is given in degrees about the z axis.
    /// </summary>
    private static ProbeItem Add(StageHarness h, Transform parent, string name, string id, Vector3 position, float degrees, ProbeItem.Data? payload)
    {
        var e = h.Runtime.CreateEntity(name, parent);
        var item = e.AddComponent<ProbeItem>();
        item.id = id;
        item.Payload = payload;
        e.Transform.LocalPosition = position;
        e.Transform.LocalRotation = Transform.RotationZ(degrees);
        return item;
    }
}
