/*
 * Checks the level script, a short line-based language that LevelScript.Expand turns into the JSON
 * source LevelSource.Build accepts. One test compares the bytes of both routes to a document, one
 * follows a script with many kinds of line through to the finished records, and one checks that a
 * faulty script is refused with its line number. Expectations are made on the built records, so
 * they cover the script and the builder together.
 */
using System.Numerics;
using Engine.Core;
using Tessel;
using Tintrill.Content;

namespace Game.Tests.Stage;

public class LevelScriptTest
{
    private static string Fixtures => Path.Combine(RepoPaths.Root, "tests", "Game.Tests", "Stage", "Fixtures");

    /// <summary>
    /// The builder looks up templates in the runtime, so the game's content is registered before it
    /// is called.
    /// </summary>
    private static byte[] Build(string json)
    {
        var runtime = new Runtime();
        GameContent.Register(runtime);
        return LevelSource.Build(json, runtime);
    }

    [Fact]
    public void A_script_builds_the_same_document_as_the_long_json_source_it_was_written_from()
    {
        var json = Build(File.ReadAllText(Path.Combine(Fixtures, "deflector.json")));
        var script = LevelScript.BuildFile(Path.Combine(Fixtures, "deflector.level"));
        Assert.Equal(json, script);
    }

    /// <summary>
    /// Nine item lines give eight records, because hint and ink are gathered into a single Metadata
    /// record at the end. An item without a name gets its kind and a number, such as block-1.
    /// </summary>
    [Fact]
    public void Kinds_defaults_and_options_expand_into_items()
    {
        var records = StageDocumentReader.ReadAll(Build(LevelScript.Expand("""
            # a comment line
            ground -4 stone : -12 0, 0 1, 12 0
            block 1 2 2 1 rot 30      # named after its kind
            block wall -1 0 0.4 3 r 0.05
            poly ramp 0 -3 : -1 0, 1 0, 1 1
            pipe -2 4 white count -1 every 0.1 rot -90
            cup 2 -3 pink
            caption 0 3 size 0.4 "Two # not a comment\nlines"
            hint -1 1, 1 -1
            ink 12
            """)));

        Assert.Equal(["GroundShape2D", "ItemShape2D", "ItemShape2D", "ItemShape2D", "PipeMix", "Glass", "TutorialGuide", "Metadata"], records.Select(r => r.TemplateName));
        Assert.Equal(["ground-1", "block-1", "wall", "ramp", "pipe-1", "cup-1", "caption-1", "metadata"], records.Select(r => r.Id));
        Assert.Equal(30, Transform.AngleZ(records[1].Rotation), 3);
        Assert.Equal(new Vector3(-2, 4, 0), records[4].Position);

        string Payload(int i) => records[i].Payloads[0].Value;
        Assert.Contains("\"spriteIndex\":1", Payload(0));
        Assert.Contains("\"position\":{\"x\":0,\"y\":1},\"leftTangent\":{\"x\":-2.0069,\"y\":0}", Payload(0));
        // Points are relative to the block's centre. The wall is 0.4 wide and 3 high, so its left
        // side is at -0.2 and its top at 1.5; the corner radius of 0.05 puts this point at 1.5 -
        // 0.05 = 1.45.
        Assert.Contains("{\"tangentMode\":2,\"position\":{\"x\":-0.2,\"y\":1.45}", Payload(2));
        // A poly keeps its coordinates as written, relative to its position, with linear points.
        Assert.Contains("{\"tangentMode\":0,\"position\":{\"x\":1,\"y\":1}", Payload(3));
        Assert.Contains("\"waterInterval\":0.1,\"waterCount\":-1,\"colorDataName\":\"white\",\"colorDataIndex\":3", Payload(4));
        Assert.Equal("{\"colorDataIndex\":7,\"colorDataName\":\"pink\"}", Payload(5));
        // Inside quotes a # is text and starts no comment, and \n stays an escape in the payload.
        Assert.Contains("\"text\":\"Two # not a comment\\nlines\",\"fontSize\":0.4", Payload(6));
        Assert.Equal("{\"ink\":12,\"hints\":[{\"position\":{\"x\":0,\"y\":0,\"z\":0},\"rotation\":0,\"points\":[{\"x\":-1,\"y\":1},{\"x\":1,\"y\":-1}]}]}", Payload(7));
    }

    /// <summary>
    /// Lines count from 1. The value 1.6e308 still fits a double, so it is the range limit that has
    /// to refuse it.
    /// </summary>
    [Theory]
    [InlineData("cup 1 2 teal", "line 1: unknown colour \"teal\"")]
    [InlineData("ink 3\nteapot 1 2", "line 2: unknown kind \"teapot\"")]
    [InlineData("block 1 2 3", "line 1: the height is missing")]
    [InlineData("block 1 2 3 x", "line 1: the height must be a number, not \"x\"")]
    [InlineData("ground 0 : -2 2, 1.6e308 1, -2 -1", "line 1: x must be a number from -1000000 to 1000000, not 1.6e308")]
    [InlineData("pipe 1 2 red flow 3", "line 1: unknown pipe option \"flow\"")]
    [InlineData("caption 1 2 \"open", "line 1: a quoted text is not closed")]
    [InlineData("poly 0 0 : 1 1, 2 2", "line 1: a poly needs at least three points")]
    [InlineData("cup 1 2 red 7", "line 1: unexpected \"7\"")]
    [InlineData("title 9 0 4", "line 1: there is no chapter 9")]
    public void A_broken_script_is_refused_with_its_line(string script, string message)
    {
        var e = Assert.Throws<LevelSourceException>(() => LevelScript.Expand(script));
        Assert.StartsWith(message, e.Message);
    }
}
