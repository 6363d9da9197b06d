/*
 * Checks the script text and stored JSON of the seesaw, wheel and platform without playing a
 * level. In the round trip a line becomes document bytes in ScriptedLevel.Build, a record in
 * StageDocumentReader, and text again in the kind's own Line method. Bad input is tried at two
 * places: LevelScript.Expand for script text, and each item's Data.Parse for the payload. The
 * tests share no state, so their order does not matter.
 */
using System.Text.Json;
using Tessel;
using Tintrill.Kinds;

namespace Game.Tests.Kinds;

/// <summary>
/// The moving pieces' script lines: each line is built into a document by the game's own items and written
/// back from the record as the same line; a record read into its item and written again keeps its bytes;
/// bad values are refused with the line's number, and a payload that cannot make the piece with a
/// <see cref="FormatException"/> or <see cref="JsonException"/>.
/// </summary>
public class MovingKindsScriptTest
{
    /// <summary>
    /// The comparison is of exact text, so a row must be in the form that Line writes: options in
    /// its order, and defaults left out, as "wheel wheel 0 0" comes back without a radius. A
    /// platform's path is the exception: "path 3 0" is the default and is still written.
    /// </summary>
    [Theory]
    [InlineData("seesaw saw 0 0")]
    [InlineData("seesaw saw -1.5 2.25 length 4.5")]
    [InlineData("seesaw saw 0 0 pivot 0.25")]
    [InlineData("seesaw saw 0 0 limits -20 15")]
    [InlineData("seesaw saw 0 0 weight left")]
    [InlineData("seesaw lever 1 -2 length 2 pivot 0 limits 0 45 weight right")]
    [InlineData("wheel wheel 0 0")]
    [InlineData("wheel wheel 2 1 radius 0.75")]
    [InlineData("wheel wheel 0 0 paddles 8")]
    [InlineData("wheel wheel 0 0 motor -45")]
    [InlineData("wheel mill -3 0.5 radius 2 paddles 3 motor 90.5")]
    [InlineData("platform deck 0 0 path 3 0")]
    [InlineData("platform deck 0 0 width 1.5 path 0 2")]
    [InlineData("platform deck 0 0 speed 2.5 path -4 0")]
    [InlineData("platform deck 0 0 wait 1.5 path 3 0")]
    [InlineData("platform lift -2 -1 width 3 speed 0.5 wait 2 loop path 2 0, 2 3, 0 3")]
    public void A_line_is_written_back_from_its_record_as_the_same_line(string line)
    {
        var document = ScriptedLevel.Build(line);
        var record = StageDocumentReader.ReadAll(document)[0];
        var kind = ItemKinds.ForRecord(record);
        // Line is called on the concrete kind. A record that no kind claims gives null, which also
        // lands in the last arm and throws, so kind is not null below.
        var written = kind switch
        {
            SeesawKind s => s.Line(record),
            WheelKind w => w.Line(record),
            PlatformKind p => p.Line(record),
            _ => throw new InvalidOperationException(record.TemplateName),
        };
        Assert.Equal(line, written);
        // The record must carry exactly one payload, stored under the key of the kind that wrote
        // it.
        Assert.Equal(kind!.TypeKey, Assert.Single(record.Payloads).Key);

        // Built again from the written line and read back by the stage, the document is the same.
        Assert.Equal(document, ScriptedLevel.Build(written));
    }

    [Fact]
    public void The_options_default_as_the_kinds_say()
    {
        var records = StageDocumentReader.ReadAll(ScriptedLevel.Build("seesaw 0 0\nwheel 0 0\nplatform 0 0\nplatform 0 0 loop pingpong"));
        // A line without a name gets its keyword and a number counted per keyword: the platform on
        // the fourth line is platform-2, not platform-4.
        Assert.Equal(["seesaw-1", "wheel-1", "platform-1", "platform-2"], records.Select(r => r.Id));
        // The payloads are compared as text, so a changed property order or number format fails
        // here even if the values stay equal.
        Assert.Equal("{\"length\":3,\"pivot\":0.5,\"limits\":false,\"lower\":0,\"upper\":0,\"counterweight\":\"\"}", records[0].Payloads[0].Value);
        Assert.Equal("{\"radius\":1,\"paddles\":6,\"motor\":0}", records[1].Payloads[0].Value);
        Assert.Equal("{\"width\":2,\"speed\":1,\"wait\":0,\"loop\":false,\"path\":[{\"x\":3,\"y\":0}]}", records[2].Payloads[0].Value);
        // "loop pingpong" spells out the default, so it stores the same payload as a platform with
        // no options, with loop false.
        Assert.Equal(records[2].Payloads[0].Value, records[3].Payloads[0].Value);
    }

    /// <summary>
    /// The path "0 0" counts as a repeat because a path starts at the platform's own place, offset
    /// (0, 0), before its first listed point. The long path has 17 points, one over the limit of
    /// 16.
    /// </summary>
    [Theory]
    [InlineData("seesaw 0 0 length 0.2", "line 1: a seesaw's length must be from 0.5 to 12, not 0.2")]
    [InlineData("seesaw 0 0 pivot 1.5", "line 1: a seesaw's pivot must be from 0")]
    [InlineData("seesaw 0 0 limits 20 -20", "line 1: a seesaw's limits must run from low to high")]
    [InlineData("seesaw 0 0 limits -20", "line 1: the upper limit is missing")]
    [InlineData("seesaw 0 0 weight up", "line 1: a seesaw's counterweight must be left or right, not \"up\"")]
    [InlineData("seesaw 0 0 tilt 3", "line 1: unknown seesaw option \"tilt\"")]
    [InlineData("wheel 0 0 paddles 1", "line 1: a wheel has from 2 to 12 paddles, not 1")]
    [InlineData("wheel 0 0 paddles 4.5", "line 1: the paddle count must be a whole number")]
    [InlineData("wheel 0 0 radius 9", "line 1: a wheel's radius must be from 0.3 to 4, not 9")]
    [InlineData("wheel 0 0 motor 1000", "line 1: a wheel's motor turns at most 720 degrees a second")]
    [InlineData("platform 0 0 speed 0", "line 1: a platform's speed must be from 0.05 to 5, not 0")]
    [InlineData("platform 0 0 path 0 0", "line 1: a platform's path repeats the point (0, 0)")]
    [InlineData("platform 0 0 path", "line 1: points \"x y, x y, ...\" are missing")]
    [InlineData("platform 0 0 path 1 1, 2 2, 3 3, 4 4, 5 5, 6 6, 7 7, 8 8, 9 9, 10 10, 11 11, 12 12, 13 13, 14 14, 15 15, 16 16, 17 17", "line 1: a platform's path has from 1 to 16 points")]
    [InlineData("platform 0 0 path 50 0", "line 1: a platform's path reaches at most 40")]
    [InlineData("platform 0 0 wait -1", "line 1: a platform waits from 0 to 60 seconds")]
    public void A_bad_option_is_refused_with_its_line(string script, string message)
    {
        var e = Assert.Throws<LevelSourceException>(() => Tintrill.Content.LevelScript.Expand(script));
        // Only the start of the message is compared, so a row may stop early, as the pivot's does
        // before the upper end of its range.
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// The payloads fail in different ways: a wrong type, missing members, a fraction for a count,
    /// an empty path, JSON cut short, and 1e39, which is beyond the largest float of about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("seesaw", "{\"length\":\"long\",\"pivot\":0.5}")]
    [InlineData("seesaw", "{\"length\":3,\"pivot\":0.5,\"limits\":1}")]
    [InlineData("seesaw", "{}")]
    [InlineData("wheel", "{\"radius\":1,\"paddles\":2.5}")]
    [InlineData("wheel", "[1]")]
    [InlineData("platform", "{\"width\":2,\"speed\":1,\"path\":{\"x\":1}}")]
    [InlineData("platform", "{\"width\":2,\"speed\":1,\"path\":[{\"x\":1e39,\"y\":0}]}")]
    [InlineData("platform", "{\"width\":2,\"speed\":1,\"path\":[]}")]
    [InlineData("platform", "{\"width\":2,")]
    public void A_payload_that_makes_no_piece_is_refused_as_the_other_payloads_are(string keyword, string payload)
    {
        // Assert.Throws accepts one exact exception type. Two are allowed here, so whatever is
        // thrown is caught first and its type checked afterwards.
        var e = Record.Exception(() =>
        {
            _ = keyword switch
            {
                "seesaw" => (object)SeesawItem.Data.Parse(payload),
                "wheel" => WheelItem.Data.Parse(payload),
                _ => PlatformItem.Data.Parse(payload),
            };
        });
        // If nothing was thrown, e is null and matches neither type, so a payload that parses
        // fails the test with "no error".
        Assert.True(e is FormatException or JsonException, $"{payload}: {e?.GetType().Name ?? "no error"}");
    }
}
