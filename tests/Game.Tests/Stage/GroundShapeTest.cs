/*
 * Checks how ground and block shapes turn JSON payloads into splines and colliders, and how they
 * write them back. A test makes a fresh runtime, instantiates a template, calls Deserialize and
 * then inspects the serialized text, the spline or the collider. Payloads without points leave the
 * template's shape in place, malformed ones must throw, and shapes with too few points must switch
 * their collider off. The point helpers produce the JSON for both the input and the expected
 * output, so a change to the stored format starts there.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Tessel;
using Tintrill;
using Tintrill.Content;
using Tintrill.Items;

namespace Game.Tests.Stage;

public class GroundShapeTest
{
    /// <summary>
    /// With three dollar signs only triple braces are holes, so the single braces of the JSON can
    /// stand as they are. The invariant culture matters: where the decimal sign is a comma, 0.5
    /// would be written as 0,5 and break the JSON.
    /// </summary>
    private static string GroundPoint(int mode, float x, float y, float lx, float ly, float rx, float ry, float height, int sprite) =>
        string.Create(CultureInfo.InvariantCulture, $$$"""{"tangentMode":{{{mode}}},"position":{"x":{{{x}}},"y":{{{y}}}},"leftTangent":{"x":{{{lx}}},"y":{{{ly}}}},"rightTangent":{"x":{{{rx}}},"y":{{{ry}}}},"height":{{{height}}},"spriteIndex":{{{sprite}}}}""");

    /// <summary>
    /// Block points carry no height or spriteIndex. As the comparison is of whole objects, a block
    /// that began to write either would fail the tests.
    /// </summary>
    private static string BlockPoint(int mode, float x, float y, float lx, float ly, float rx, float ry) =>
        string.Create(CultureInfo.InvariantCulture, $$$"""{"tangentMode":{{{mode}}},"position":{"x":{{{x}}},"y":{{{y}}}},"leftTangent":{"x":{{{lx}}},"y":{{{ly}}}},"rightTangent":{"x":{{{rx}}},"y":{{{ry}}}}}""");

    /// <summary>
    /// In the last pair the second point gives only a mode and a position. It comes back with zero
    /// tangents, height 1 and sprite 0, which pins the defaults for missing fields.
    /// </summary>
    public static TheoryData<string, string> GroundPayloads => new()
    {
        // payload read, payload written back
        {
            $$"""{"points":[{{GroundPoint(1, -3, 0.5f, -1, 0, 1, 0, 1, 0)}},{{GroundPoint(2, 0, -0.25f, -0.5f, 0.5f, 0.75f, 0, 1, 2)}},{{GroundPoint(1, 3, 0, -1, 0, 1, 0, 1, 1)}}]}""",
            $$"""{"points":[{{GroundPoint(1, -3, 0.5f, -1, 0, 1, 0, 1, 0)}},{{GroundPoint(2, 0, -0.25f, -0.5f, 0.5f, 0.75f, 0, 1, 2)}},{{GroundPoint(1, 3, 0, -1, 0, 1, 0, 1, 1)}}]}"""
        },

        // Stored heights are not applied: every point is rebuilt at height 1 and written back so.
        {
            $$"""{"points":[{{GroundPoint(1, -2, 0, -1, 0, 1, 0, 2.5f, 0)}},{{GroundPoint(1, 2, 0, -1, 0, 1, 0, 0.3f, 1)}}]}""",
            $$"""{"points":[{{GroundPoint(1, -2, 0, -1, 0, 1, 0, 1, 0)}},{{GroundPoint(1, 2, 0, -1, 0, 1, 0, 1, 1)}}]}"""
        },

        // A linear point still takes its tangents, and they come back unchanged; z is dropped.
        {
            """{"points":[{"tangentMode":0,"position":{"x":-1,"y":0,"z":4},"leftTangent":{"x":-0.3,"y":0.2},"rightTangent":{"x":0.4,"y":-0.1},"height":1,"spriteIndex":1},{"tangentMode":0,"position":{"x":1,"y":0}}]}""",
            $$"""{"points":[{{GroundPoint(0, -1, 0, -0.3f, 0.2f, 0.4f, -0.1f, 1, 1)}},{{GroundPoint(0, 1, 0, 0, 0, 0, 0, 1, 0)}}]}"""
        },
    };

    /// <summary>
    /// Blocks differ from ground in how they treat mode 0: ground gives a linear point's tangents
    /// back, while here 9, 9, 9, 9 returns as zeros. Modes 1 and 2 keep their tangents in both.
    /// </summary>
    public static TheoryData<string, string> BlockPayloads => new()
    {
        // Profile names are written for the record: the template's names replace whatever was read.
        {
            $$"""{"outlineProfile":"Old","fillProfile":"Older","points":[{{BlockPoint(0, -1, 1, 0, 0, 0, 0)}},{{BlockPoint(1, 1, 1, -0.2f, 0.3f, 0.2f, -0.3f)}},{{BlockPoint(2, 1, -1, 0, 0.4f, -0.4f, 0)}},{{BlockPoint(0, -1, -1, 0, 0, 0, 0)}}]}""",
            $$"""{"outlineProfile":"BlockOutline","fillProfile":"BlockFill","points":[{{BlockPoint(0, -1, 1, 0, 0, 0, 0)}},{{BlockPoint(1, 1, 1, -0.2f, 0.3f, 0.2f, -0.3f)}},{{BlockPoint(2, 1, -1, 0, 0.4f, -0.4f, 0)}},{{BlockPoint(0, -1, -1, 0, 0, 0, 0)}}]}"""
        },

        // A linear point keeps the zero tangents of a new point: stored ones are neither applied nor kept.
        {
            $$"""{"points":[{{BlockPoint(0, 0, 2, -0.5f, 0, 0.5f, 0)}},{{BlockPoint(0, 1.5f, -1, 9, 9, 9, 9)}},{{BlockPoint(0, -1.5f, -1, 0, 0, 0, 0)}}]}""",
            $$"""{"outlineProfile":"BlockOutline","fillProfile":"BlockFill","points":[{{BlockPoint(0, 0, 2, 0, 0, 0, 0)}},{{BlockPoint(0, 1.5f, -1, 0, 0, 0, 0)}},{{BlockPoint(0, -1.5f, -1, 0, 0, 0, 0)}}]}"""
        },
    };

    public static TheoryData<string, string> BrokenPayloads => new()
    {
        // payload, a part of the reason
        { """{"points":[{"position":{"x":"left","y":0}}]}""", "\"x\"" },
        { """{"points":{"x":1}}""", "\"points\" must be an array" },
        { """{"points":[{"tangentMode":1.5}]}""", "\"tangentMode\"" },
        { """{"points":[3]}""", "object" },
        { """{"points":[""", "" },
        { """{"points":[{"position":{"\ud800":0}}]}""", "not a valid text" },
    };

    [Theory]
    [MemberData(nameof(GroundPayloads))]
    public void Ground_payloads_are_rebuilt_into_the_spline_and_written_back(string payload, string expected)
    {
        var runtime = NewRuntime();
        var ground = Make<GroundShape2D>(runtime, GroundContent.GroundTemplate);
        ground.Deserialize(payload);

        AssertSameJson(expected, ground.Serialize()!);
        var spline = ground.ShapeController!.Spline;
        // The corner flag must be off for the points of every payload, the linear ones included,
        // although linear points are where a corner would be expected.
        for (var i = 0; i < spline.GetPointCount(); i++)
        {
            Assert.False(spline.GetCorner(i));
        }
    }

    /// <summary>
    /// A block is drawn by two splines, the outline on its own entity and the fill on a child.
    /// Deserialize has to rebuild both, so they are compared point by point as well as through the
    /// written JSON.
    /// </summary>
    [Theory]
    [MemberData(nameof(BlockPayloads))]
    public void Block_payloads_are_rebuilt_with_a_fill_that_follows_the_outline(string payload, string expected)
    {
        var runtime = NewRuntime();
        var block = Make<ItemShape2D>(runtime, GroundContent.BlockTemplate);
        block.Deserialize(payload);

        AssertSameJson(expected, block.Serialize()!);
        var outline = block.GetComponent<SplineShape>()!.Spline;
        // The fill is looked up as the first child, so the block template has to keep it in that
        // place.
        var fill = block.Transform.GetChild(0).Entity.GetComponent<SplineShape>()!.Spline;
        Assert.Equal(outline.GetPointCount(), fill.GetPointCount());
        for (var i = 0; i < outline.GetPointCount(); i++)
        {
            Assert.Equal(outline.GetPosition(i), fill.GetPosition(i));
            Assert.Equal(outline.GetTangentMode(i), fill.GetTangentMode(i));
        }
    }

    /// <summary>
    /// None of these payloads brings a point, so Deserialize must leave the template's spline alone
    /// and still give the collider its points: two for the ground, from -2 to 2, and four corners
    /// for the block.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("""{"points":[]}""")]
    public void Payloads_without_points_keep_the_templates_own_shape_and_its_collider(string payload)
    {
        var runtime = NewRuntime();
        var ground = Make<GroundShape2D>(runtime, GroundContent.GroundTemplate);
        ground.Deserialize(payload);
        Assert.Equal(2, ground.ShapeController!.Spline.GetPointCount());
        Assert.Equal([new Vector2(-2, 0), new Vector2(2, 0)], ground.GetComponent<EdgeCollider>()!.Points);

        var block = Make<ItemShape2D>(runtime, GroundContent.BlockTemplate);
        block.Deserialize(payload);
        var fill = block.Transform.GetChild(0).Entity.GetComponent<SplineShape>()!.Spline;
        Assert.Equal(4, fill.GetPointCount());
        // The first corner is read from the fill, which shows that the child keeps the template's
        // shape too.
        Assert.Equal(new Vector3(-1, 1, 0), fill.GetPosition(0));
        Assert.Equal(4, block.GetComponent<PolygonCollider>()!.GetPath(0).Count);
    }

    /// <summary>
    /// Both templates get the same broken payload through ISerializableItem, so ground and blocks
    /// must refuse it for the same reason.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenPayloads))]
    public void Broken_payloads_are_refused_with_the_reason(string payload, string reason)
    {
        var runtime = NewRuntime();
        foreach (var template in new[] { GroundContent.GroundTemplate, GroundContent.BlockTemplate })
        {
            var item = runtime.Assets.Instantiate(template)!.GetComponent<Tessel.ISerializableItem>()!;
            var e = Assert.ThrowsAny<Exception>(() => item.Deserialize(payload));
            // System.Text.Json reports malformed text with a subclass of JsonException, so the
            // exception is caught with ThrowsAny and tested with "is", not by exact type. Other
            // kinds, such as a null reference, still fail here.
            Assert.True(e is FormatException or System.Text.Json.JsonException, e.GetType().Name);
            Assert.Contains(reason, e.Message);
        }
    }

    /// <summary>
    /// The component is added to an empty entity, without the outline, fill and collider that the
    /// template brings. Deserialize must not throw, and the point it was given is not remembered:
    /// the written payload has no points and an empty profile name.
    /// </summary>
    [Fact]
    public void A_block_without_a_shape_does_nothing_when_rebuilt()
    {
        var runtime = NewRuntime();
        var bare = runtime.CreateEntity("Bare").AddComponent<ItemShape2D>();
        bare.Deserialize($$"""{"points":[{{BlockPoint(0, 0, 1, 0, 0, 0, 0)}}]}""");
        var written = JsonNode.Parse(bare.Serialize()!)!;
        Assert.Equal("", (string?)written["outlineProfile"]);
        Assert.Empty(written["points"]!.AsArray());
    }

    [Fact]
    public void Shapes_that_span_or_enclose_nothing_are_solid_nowhere()
    {
        var runtime = NewRuntime();
        var ground = Make<GroundShape2D>(runtime, GroundContent.GroundTemplate);
        // One point spans no line, so the edge collider has to be off.
        ground.Deserialize($$"""{"points":[{{GroundPoint(0, 1, 1, 0, 0, 0, 0, 1, 0)}}]}""");
        Assert.False(ground.GetComponent<EdgeCollider>()!.Enabled);
        // The same ground is deserialized a second time, so the collider must come back on and
        // hold just the two new points, with nothing left from the earlier payload.
        ground.Deserialize($$"""{"points":[{{GroundPoint(0, 1, 1, 0, 0, 0, 0, 1, 0)}},{{GroundPoint(0, 3, 1, 0, 0, 0, 0, 1, 0)}}]}""");
        Assert.True(ground.GetComponent<EdgeCollider>()!.Enabled);
        Assert.Equal([new Vector2(1, 1), new Vector2(3, 1)], ground.GetComponent<EdgeCollider>()!.Points);

        var block = Make<ItemShape2D>(runtime, GroundContent.BlockTemplate);
        // Two points make a line without an area, so the polygon is switched off. The third point
        // added below closes a triangle, and the collider returns with a path of three.
        block.Deserialize($$"""{"points":[{{BlockPoint(0, -1, 0, 0, 0, 0, 0)}},{{BlockPoint(0, 1, 0, 0, 0, 0, 0)}}]}""");
        Assert.False(block.GetComponent<PolygonCollider>()!.Enabled);

        block.Deserialize($$"""{"points":[{{BlockPoint(0, -1, 0, 0, 0, 0, 0)}},{{BlockPoint(0, 1, 0, 0, 0, 0, 0)}},{{BlockPoint(0, 0, 1, 0, 0, 0, 0)}}]}""");
        Assert.True(block.GetComponent<PolygonCollider>()!.Enabled);
        Assert.Equal(3, block.GetComponent<PolygonCollider>()!.GetPath(0).Count);
    }

    /// <summary>
    /// Registration has to come before Instantiate, because it supplies the templates. Each call
    /// makes a host of its own, so tests share no entities.
    /// </summary>
    private static Runtime NewRuntime()
    {
        var runtime = new HeadlessHost().Runtime;
        GameContent.Register(runtime);
        return runtime;
    }

    private static T Make<T>(Runtime runtime, string template)
        where T : Engine.Core.Component =>
        runtime.Assets.Instantiate(template)!.GetComponent<T>()!;

    /// <summary>
    /// DeepEquals ignores whitespace and the order of properties, but array order counts, so points
    /// must come back in sequence. The message prints both texts, as a bare true or false would not
    /// show the difference.
    /// </summary>
    private static void AssertSameJson(string expected, string actual) =>
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), JsonNode.Parse(actual)), $"expected {expected}\nactual   {actual}");
}
