using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Core;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>
/// A loose ball (template "Ball", its item and art in this folder). Script: <c>ball [ID] X Y [r R]
/// [density D]</c>, a ball of radius R (0.3) and density D (4: about 1.1 in mass, as heavy as a line two
/// units long) centred at X Y. The editor places it where the pointer is let go; its handle on the rim
/// sets the radius.
/// </summary>
public sealed class BallKind : ItemKind
{
    public const string TemplateName = "Ball";
    public const float DefaultRadius = 0.3f;
    public const float DefaultDensity = 4f;

    public override string Name => "Ball";

    public override string Template => TemplateName;

    public override string TypeKey => typeof(BallItem).FullName!;

    public override IReadOnlyList<string> Keywords => ["ball"];

    public override KindGesture Gesture => KindGesture.Point;

    public override string? Icon => BallArt.Body;

    public override void Register(Runtime runtime) => BallArt.Register(runtime);

    public override void Parse(string keyword, ScriptWords words, ScriptLevel level)
    {
        var id = level.Id(words, keyword);
        var (x, y) = (words.Number("x"), words.Number("y"));
        var payload = new JsonObject { ["radius"] = DefaultRadius, ["density"] = DefaultDensity };
        while (words.Peek() is { } option)
        {
            switch (words.Word("an option"))
            {
                case "r":
                    payload["radius"] = words.Number("the radius");
                    break;
                case "density":
                    payload["density"] = words.Number("the density");
                    break;
                default:
                    throw new FormatException($"unknown ball option \"{option}\" (r or density)");
            }
        }

        level.Items.Add(ScriptLevel.Item(Template, id, x, y, null, (TypeKey, payload)));
    }

    public override bool Place(IKindEditing editing, IReadOnlyList<Vector2> points)
    {
        var at = editing.Snapped(points[^1]);
        editing.Add($"ball {editing.NextId("ball")} {ScriptLevel.Num(at.X)} {ScriptLevel.Num(at.Y)}");
        editing.Tell(PlacedText);
        return true;
    }

    public override string? Line(StageRecord record)
    {
        var payload = KindShapes.PayloadObject(record, TypeKey);
        var (r, density) = (KindShapes.Number(payload, "radius"), KindShapes.Number(payload, "density"));
        return KindShapes.Head("ball", record)
            + (MathF.Abs(r - DefaultRadius) > 1e-4f ? " r " + ScriptLevel.Num(r) : "")
            + (MathF.Abs(density - DefaultDensity) > 1e-4f ? " density " + ScriptLevel.Num(density) : "");
    }

    public override bool Hits(StageRecord record, Vector2 world) =>
        Vector2.Distance(world, KindShapes.At(record)) < KindShapes.Number(KindShapes.PayloadObject(record, TypeKey), "radius") + 0.2f;

    /// <summary>On the rim, to the right.</summary>
    public override Vector2? HandleAt(StageRecord record) =>
        KindShapes.At(record) + new Vector2(KindShapes.Number(KindShapes.PayloadObject(record, TypeKey), "radius"), 0);

    /// <summary>The rim dragged: the radius is the distance from the centre, within what a ball may be.</summary>
    public override string? DragHandle(StageRecord record, Vector2 world, IKindEditing editing)
    {
        var r = Math.Clamp(MathF.Round(Vector2.Distance(world, KindShapes.At(record)) * 20f) / 20f, BallItem.Data.MinRadius, 1f);
        var payload = KindShapes.PayloadObject(record, TypeKey);
        var density = KindShapes.Number(payload, "density");
        return KindShapes.Head("ball", record) + " r " + ScriptLevel.Num(r)
            + (MathF.Abs(density - DefaultDensity) > 1e-4f ? " density " + ScriptLevel.Num(density) : "");
    }
}
