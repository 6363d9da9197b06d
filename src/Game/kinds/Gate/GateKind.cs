using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Core;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>
/// A gate (template "Gate", its item and art in this folder) that a switch linked to it opens. Script:
/// <c>gate [ID] X Y [size W H] [slide DX DY | swing D] [speed V] [rot R]</c>, a bar W by H (0.3 by 2.4)
/// centred at X Y that slides by DX DY in its own frame (straight up by its height) or swings D degrees
/// about its top end (counter-clockwise), at V units a second (2). The editor places it where the pointer
/// is let go; its handle, at the bar's open place, sets the travel (or the swing).
/// </summary>
public sealed class GateKind : ItemKind
{
    public const string TemplateName = "Gate";
    public const float DefaultWidth = 0.3f;
    public const float DefaultHeight = 2.4f;
    public const float DefaultSpeed = 2f;

    public override string Name => "Gate";

    public override string Template => TemplateName;

    public override string TypeKey => typeof(GateItem).FullName!;

    public override IReadOnlyList<string> Keywords => ["gate"];

    public override KindGesture Gesture => KindGesture.Point;

    public override void Register(Runtime runtime) => GateArt.Register(runtime);

    public override void Parse(string keyword, ScriptWords words, ScriptLevel level)
    {
        var id = level.Id(words, keyword);
        var (x, y) = (words.Number("x"), words.Number("y"));
        var (w, h) = ((double)DefaultWidth, (double)DefaultHeight);
        (double X, double Y)? slide = null;
        double swing = 0;
        double speed = DefaultSpeed;
        double? rotation = null;
        while (words.Peek() is { } option)
        {
            switch (words.Word("an option"))
            {
                case "size":
                    (w, h) = (words.Number("the width"), words.Number("the height"));
                    break;
                case "slide":
                    slide = (words.Number("the travel's x"), words.Number("the travel's y"));
                    swing = 0;
                    break;
                case "swing":
                    swing = words.Number("the swing in degrees");
                    slide = (0, 0);
                    break;
                case "speed":
                    speed = words.Number("the speed");
                    break;
                case "rot":
                    rotation = words.Number("the rotation");
                    break;
                default:
                    throw new FormatException($"unknown gate option \"{option}\" (size, slide, swing, speed or rot)");
            }
        }

        var travel = slide ?? (0, h);
        var payload = new JsonObject
        {
            ["width"] = w,
            ["height"] = h,
            ["travel"] = ScriptLevel.Vector2(travel.X, travel.Y),
            ["swing"] = swing,
            ["speed"] = speed,
        };
        level.Items.Add(ScriptLevel.Item(Template, id, x, y, rotation, (TypeKey, payload)));
    }

    public override bool Place(IKindEditing editing, IReadOnlyList<Vector2> points)
    {
        var at = editing.Snapped(points[^1]);
        editing.Add($"gate {editing.NextId("gate")} {ScriptLevel.Num(at.X)} {ScriptLevel.Num(at.Y)}");
        editing.Tell(PlacedText);
        return true;
    }

    public override string? Line(StageRecord record)
    {
        var g = Read(record);
        return Write(record, g.Size, g.Travel, g.Swing, g.Speed);
    }

    public override bool Hits(StageRecord record, Vector2 world)
    {
        var size = Read(record).Size;
        var local = Vector2.Transform(world - KindShapes.At(record), Matrix3x2.CreateRotation(-Transform.AngleZ(record.Rotation) * MathF.PI / 180f));
        return MathF.Abs(local.X) < (size.X / 2f) + 0.25f && MathF.Abs(local.Y) < (size.Y / 2f) + 0.1f;
    }

    /// <summary>A sliding gate's centre where it opens to; a swinging gate's free end where it swings to.</summary>
    public override Vector2? HandleAt(StageRecord record)
    {
        var g = Read(record);
        var turn = Matrix3x2.CreateRotation(Transform.AngleZ(record.Rotation) * MathF.PI / 180f);
        if (g.Swing == 0f)
        {
            return KindShapes.At(record) + Vector2.Transform(g.Travel, turn);
        }

        var hinge = new Vector2(0, g.Size.Y / 2f);
        var end = Vector2.Transform(new Vector2(0, -g.Size.Y), Matrix3x2.CreateRotation(g.Swing * MathF.PI / 180f));
        return KindShapes.At(record) + Vector2.Transform(hinge + end, turn);
    }

    /// <summary>A sliding gate travels to where its handle is let go (on the grid); a swinging one swings towards it, on 15 degrees.</summary>
    public override string? DragHandle(StageRecord record, Vector2 world, IKindEditing editing)
    {
        var g = Read(record);
        var turn = Matrix3x2.CreateRotation(-Transform.AngleZ(record.Rotation) * MathF.PI / 180f);
        if (g.Swing == 0f)
        {
            var travel = Vector2.Transform(editing.Snapped(world) - KindShapes.At(record), turn);
            return Write(record, g.Size, travel, 0f, g.Speed);
        }

        var local = Vector2.Transform(world - KindShapes.At(record), turn) - new Vector2(0, g.Size.Y / 2f);
        var degrees = (MathF.Atan2(local.Y, local.X) * 180f / MathF.PI) + 90f;
        degrees = MathF.Round((((degrees + 180f) % 360f + 360f) % 360f - 180f) / 15f) * 15f;
        return Write(record, g.Size, Vector2.Zero, degrees == 0f ? 15f : degrees, g.Speed);
    }

    /// <summary>A click on the handle turns a sliding gate into one that swings a quarter turn, and back into one that slides up.</summary>
    public override bool TakeHandleClick(JsonObject payload)
    {
        var swings = KindShapes.Number(payload, "swing") != 0f;
        payload["swing"] = swings ? 0 : 90;
        payload["travel"] = ScriptLevel.Vector2(0, swings ? KindShapes.Number(payload, "height") : 0);
        return true;
    }

    private (Vector2 Size, Vector2 Travel, float Swing, float Speed) Read(StageRecord record)
    {
        var p = KindShapes.PayloadObject(record, TypeKey);
        var travel = p["travel"] as JsonObject ?? [];
        return (new Vector2(KindShapes.Number(p, "width"), KindShapes.Number(p, "height")),
            new Vector2(KindShapes.Number(travel, "x"), KindShapes.Number(travel, "y")),
            KindShapes.Number(p, "swing"),
            KindShapes.Number(p, "speed"));
    }

    private static string Write(StageRecord record, Vector2 size, Vector2 travel, float swing, float speed)
    {
        var sized = MathF.Abs(size.X - DefaultWidth) > 1e-4f || MathF.Abs(size.Y - DefaultHeight) > 1e-4f;
        var motion = swing != 0f ? " swing " + ScriptLevel.Num(swing)
            : Vector2.Distance(travel, new Vector2(0, size.Y)) > 1e-4f ? $" slide {ScriptLevel.Num(travel.X)} {ScriptLevel.Num(travel.Y)}" : "";
        return KindShapes.Head("gate", record)
            + (sized ? $" size {ScriptLevel.Num(size.X)} {ScriptLevel.Num(size.Y)}" : "")
            + motion
            + (MathF.Abs(speed - DefaultSpeed) > 1e-4f ? " speed " + ScriptLevel.Num(speed) : "")
            + KindShapes.Turn(record);
    }
}
