using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Core;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>
/// A loose crate (template "Crate", its item and art in this folder). Script: <c>crate [ID] X Y [size W H]
/// [density D] [rot D]</c>, a crate W by H (0.8 by 0.8) of density D (2: about 1.3 in mass) centred at
/// X Y. The editor places it where the pointer is let go; its handle on the top right corner sets the size.
/// </summary>
public sealed class CrateKind : ItemKind
{
    public const string TemplateName = "Crate";
    public const float DefaultSide = 0.8f;
    public const float DefaultDensity = 2f;

    public override string Name => "Crate";

    public override string Template => TemplateName;

    public override string TypeKey => typeof(CrateItem).FullName!;

    public override IReadOnlyList<string> Keywords => ["crate"];

    public override KindGesture Gesture => KindGesture.Point;

    public override string? Icon => CrateArt.Body;

    public override void Register(Runtime runtime) => CrateArt.Register(runtime);

    public override void Parse(string keyword, ScriptWords words, ScriptLevel level)
    {
        var id = level.Id(words, keyword);
        var (x, y) = (words.Number("x"), words.Number("y"));
        var payload = new JsonObject { ["width"] = DefaultSide, ["height"] = DefaultSide, ["density"] = DefaultDensity };
        double? rotation = null;
        while (words.Peek() is { } option)
        {
            switch (words.Word("an option"))
            {
                case "size":
                    payload["width"] = words.Number("the width");
                    payload["height"] = words.Number("the height");
                    break;
                case "density":
                    payload["density"] = words.Number("the density");
                    break;
                case "rot":
                    rotation = words.Number("the rotation");
                    break;
                default:
                    throw new FormatException($"unknown crate option \"{option}\" (size, density or rot)");
            }
        }

        level.Items.Add(ScriptLevel.Item(Template, id, x, y, rotation, (TypeKey, payload)));
    }

    public override bool Place(IKindEditing editing, IReadOnlyList<Vector2> points)
    {
        var at = editing.Snapped(points[^1]);
        editing.Add($"crate {editing.NextId("crate")} {ScriptLevel.Num(at.X)} {ScriptLevel.Num(at.Y)}");
        editing.Tell(PlacedText);
        return true;
    }

    public override string? Line(StageRecord record)
    {
        var payload = KindShapes.PayloadObject(record, TypeKey);
        return Write(record, new Vector2(KindShapes.Number(payload, "width"), KindShapes.Number(payload, "height")), KindShapes.Number(payload, "density"));
    }

    public override bool Hits(StageRecord record, Vector2 world)
    {
        var size = Size(record);
        var local = Vector2.Transform(world - KindShapes.At(record), Matrix3x2.CreateRotation(-Transform.AngleZ(record.Rotation) * MathF.PI / 180f));
        return MathF.Abs(local.X) < (size.X / 2f) + 0.15f && MathF.Abs(local.Y) < (size.Y / 2f) + 0.15f;
    }

    /// <summary>The top right corner (before the crate's turn).</summary>
    public override Vector2? HandleAt(StageRecord record) => KindShapes.At(record) + (Size(record) / 2f);

    /// <summary>The corner dragged: the crate grows or shrinks about its centre, on a twentieth of a unit.</summary>
    public override string? DragHandle(StageRecord record, Vector2 world, IKindEditing editing)
    {
        var half = Vector2.Abs(world - KindShapes.At(record));
        var size = Vector2.Clamp(new Vector2(MathF.Round(half.X * 40f), MathF.Round(half.Y * 40f)) / 20f, new Vector2(CrateItem.Data.MinSide), new Vector2(CrateItem.Data.MaxSide));
        return Write(record, size, KindShapes.Number(KindShapes.PayloadObject(record, TypeKey), "density"));
    }

    private Vector2 Size(StageRecord record)
    {
        var payload = KindShapes.PayloadObject(record, TypeKey);
        return new Vector2(KindShapes.Number(payload, "width"), KindShapes.Number(payload, "height"));
    }

    private static string Write(StageRecord record, Vector2 size, float density) =>
        KindShapes.Head("crate", record)
        + (MathF.Abs(size.X - DefaultSide) > 1e-4f || MathF.Abs(size.Y - DefaultSide) > 1e-4f ? $" size {ScriptLevel.Num(size.X)} {ScriptLevel.Num(size.Y)}" : "")
        + (MathF.Abs(density - DefaultDensity) > 1e-4f ? " density " + ScriptLevel.Num(density) : "")
        + KindShapes.Turn(record);
}
