using System.Numerics;
using System.Text.Json.Nodes;
using Tessel;
using Tintrill.Content;

namespace Tintrill.Kinds;

/// <summary>
/// A cup (template "Glass", made by the water's <see cref="Water.GlassContent"/>): the flow judges the
/// level by the cups. Script: <c>cup [ID] X Y COLOUR [rot D]</c>, a cup wanting COLOUR. The editor places
/// it with the palette's colour.
/// </summary>
public sealed class CupKind : ItemKind
{
    public override string Name => "Cup";

    public override string Template => StoredNames.CupTemplate;

    public override string TypeKey => StoredNames.CupKey;

    public override IReadOnlyList<string> Keywords => ["cup"];

    public override bool Judged => true;

    public override KindGesture Gesture => KindGesture.Point;

    public override void Parse(string keyword, ScriptWords words, ScriptLevel level)
    {
        var id = level.Id(words, keyword);
        var (x, y) = (words.Number("x"), words.Number("y"));
        var colour = words.Colour();
        var rotation = words.Rotation();
        var payload = new JsonObject { ["colorDataIndex"] = Palette.IndexOf(colour), ["colorDataName"] = colour };
        level.Items.Add(ScriptLevel.Item(Template, id, x, y, rotation, (TypeKey, payload)));
    }

    public override bool Place(IKindEditing editing, IReadOnlyList<Vector2> points)
    {
        var at = editing.Snapped(points[^1]);
        editing.Add($"cup {editing.NextId("cup")} {ScriptLevel.Num(at.X)} {ScriptLevel.Num(at.Y)} {editing.Colour}");
        editing.Tell(PlacedText);
        return true;
    }

    public override string Line(StageRecord record) =>
        $"{KindShapes.Head("cup", record)} {KindShapes.Text(record, "colorDataName")}{KindShapes.Turn(record)}";

    public override bool Hits(StageRecord record, Vector2 world) => Vector2.Distance(world, KindShapes.At(record)) < 0.75f;

    /// <summary>The palette's colour; the rest of the payload stays.</summary>
    public override bool TakePalette(JsonObject payload, IKindEditing editing)
    {
        payload["colorDataName"] = editing.Colour;
        payload["colorDataIndex"] = Palette.IndexOf(editing.Colour);
        return true;
    }
}
