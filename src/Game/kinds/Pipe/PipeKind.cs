using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tessel;
using Tintrill.Content;

namespace Tintrill.Kinds;

/// <summary>
/// A pipe (template "PipeMix", made by the water's <see cref="Water.WaterContent"/>): it pours. Script:
/// <c>pipe [ID] X Y COLOUR [count N] [every S] [speed V] [spread R] [rot D] [closed]</c>, N drops (50; −1
/// endless) every S s (0.07) at V units/s (1.5); a closed pipe has a valve and pours only once a switch
/// linked to it opens it. The editor places it with the palette's colour and drop count.
/// </summary>
public sealed class PipeKind : ItemKind
{
    public override string Name => "Pipe";

    public override string Template => StoredNames.PipeTemplate;

    public override string TypeKey => StoredNames.PipeKey;

    public override IReadOnlyList<string> Keywords => ["pipe"];

    public override bool Pours => true;

    public override KindGesture Gesture => KindGesture.Point;

    public override void Parse(string keyword, ScriptWords words, ScriptLevel level)
    {
        var id = level.Id(words, keyword);
        var (x, y) = (words.Number("x"), words.Number("y"));
        var colour = words.Colour();
        var payload = new JsonObject
        {
            ["velocity"] = 1.5,
            ["spawnRadius"] = 0.06,
            ["waterInterval"] = 0.07,
            ["waterCount"] = 50,
        };
        double? rotation = null;
        while (words.Peek() is { } option)
        {
            switch (words.Word("an option"))
            {
                case "count":
                    payload["waterCount"] = (int)words.Number("the drop count");
                    break;
                case "every":
                    payload["waterInterval"] = words.Number("the seconds between drops");
                    break;
                case "speed":
                    payload["velocity"] = words.Number("the drops' speed");
                    break;
                case "spread":
                    payload["spawnRadius"] = words.Number("the spread");
                    break;
                case "rot":
                    rotation = words.Number("the rotation");
                    break;
                case "closed":
                    payload["closed"] = true;
                    break;
                default:
                    throw new FormatException($"unknown pipe option \"{option}\" (count, every, speed, spread, rot or closed)");
            }
        }

        payload["colorDataName"] = colour;
        payload["colorDataIndex"] = Palette.IndexOf(colour);
        level.Items.Add(ScriptLevel.Item(Template, id, x, y, rotation, (TypeKey, payload)));
    }

    public override bool Place(IKindEditing editing, IReadOnlyList<Vector2> points)
    {
        var at = editing.Snapped(points[^1]);
        editing.Add($"pipe {editing.NextId("pipe")} {ScriptLevel.Num(at.X)} {ScriptLevel.Num(at.Y)} {editing.Colour} count {editing.PipeCount.ToString(CultureInfo.InvariantCulture)}");
        editing.Tell(PlacedText);
        return true;
    }

    /// <summary>The pipe's line, each option only where it differs from the default.</summary>
    public override string Line(StageRecord record)
    {
        var payload = KindShapes.PayloadObject(record, TypeKey);
        var line = new System.Text.StringBuilder(KindShapes.Head("pipe", record)).Append(' ').Append(KindShapes.Text(record, "colorDataName"));
        Option(line, "count", KindShapes.Number(payload, "waterCount"), 50);
        Option(line, "every", KindShapes.Number(payload, "waterInterval"), 0.07f);
        Option(line, "speed", KindShapes.Number(payload, "velocity"), 1.5f);
        Option(line, "spread", KindShapes.Number(payload, "spawnRadius"), 0.06f);
        line.Append(KindShapes.Turn(record));
        if (payload["closed"] is JsonValue closed && closed.TryGetValue<bool>(out var shut) && shut)
        {
            line.Append(" closed");
        }

        return line.ToString();
    }

    public override bool Hits(StageRecord record, Vector2 world) => Vector2.Distance(world, KindShapes.At(record)) < 0.75f;

    /// <summary>A switch linked to the pipe: the pipe gets a valve, which the switch opens; it loses it with its last link.</summary>
    public override bool TakeLink(JsonObject payload, bool linked)
    {
        if (linked == payload.ContainsKey("closed"))
        {
            return false;
        }

        if (linked)
        {
            payload["closed"] = true;
        }
        else
        {
            payload.Remove("closed");
        }

        return true;
    }

    private static void Option(System.Text.StringBuilder line, string word, float value, float byDefault)
    {
        if (MathF.Abs(value - byDefault) > 1e-5f)
        {
            line.Append(' ').Append(word).Append(' ').Append(ScriptLevel.Num(value));
        }
    }

    /// <summary>The palette's colour and drop count; the rest of the payload (a copied level's speeds and spreads) stays.</summary>
    public override bool TakePalette(JsonObject payload, IKindEditing editing)
    {
        payload["colorDataName"] = editing.Colour;
        payload["colorDataIndex"] = Palette.IndexOf(editing.Colour);
        payload["waterCount"] = editing.PipeCount;
        return true;
    }
}
