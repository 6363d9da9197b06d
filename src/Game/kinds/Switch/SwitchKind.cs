using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Core;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>
/// A switch (template "Switch", its item and art in this folder): a pressure plate or a bucket that opens
/// what it is linked to once the weight on it reaches its threshold. Script: <c>switch [ID] X Y [plate|bucket]
/// [width W] [weight M] [link ID[,ID...]] [rot D]</c>, W wide (a plate 1.2, a bucket 1), tripped by M
/// (1: a ball, a crate, a line two units long or twenty drops), opening the gates and closed pipes named.
/// The editor places a plate where the pointer is let go; its link handle dragged onto a gate or a pipe
/// links it (a pipe linked to a switch gets a valve) or, dragged there again, unlinks it; its other handle,
/// at its right end, sets its width.
/// </summary>
public sealed class SwitchKind : ItemKind
{
    public const string TemplateName = "Switch";
    public const string Plate = "plate";
    public const string Bucket = "bucket";
    public const float DefaultWeight = 1f;

    /// <summary>A plate's width; a bucket's is <see cref="BucketWidth"/>.</summary>
    public const float DefaultWidth = 1.2f;

    public const float BucketWidth = 1f;

    public override string Name => "Switch";

    public override string Template => TemplateName;

    public override string TypeKey => typeof(SwitchItem).FullName!;

    public override IReadOnlyList<string> Keywords => ["switch"];

    public override KindGesture Gesture => KindGesture.Point;

    public override KindHandles Handles => base.Handles | KindHandles.Link;

    public override void Register(Runtime runtime) => SwitchArt.Register(runtime);

    public override void Parse(string keyword, ScriptWords words, ScriptLevel level)
    {
        var id = level.Id(words, keyword);
        var (x, y) = (words.Number("x"), words.Number("y"));
        var style = Plate;
        double? width = null;
        double weight = DefaultWeight;
        var links = new JsonArray();
        double? rotation = null;
        while (words.Peek() is { } option)
        {
            switch (words.Word("an option"))
            {
                case Plate or Bucket:
                    style = option;
                    break;
                case "width":
                    width = words.Number("the width");
                    break;
                case "weight":
                    weight = words.Number("the weight");
                    break;
                case "link":
                    foreach (var target in words.Ids())
                    {
                        links.Add(target);
                    }

                    break;
                case "rot":
                    rotation = words.Number("the rotation");
                    break;
                default:
                    throw new FormatException($"unknown switch option \"{option}\" (plate, bucket, width, weight, link or rot)");
            }
        }

        var payload = new JsonObject
        {
            ["style"] = style,
            ["width"] = width ?? (style == Bucket ? BucketWidth : DefaultWidth),
            ["weight"] = weight,
            ["links"] = links,
        };
        level.Items.Add(ScriptLevel.Item(Template, id, x, y, rotation, (TypeKey, payload)));
    }

    public override bool Place(IKindEditing editing, IReadOnlyList<Vector2> points)
    {
        var at = editing.Snapped(points[^1]);
        editing.Add($"switch {editing.NextId("switch")} {ScriptLevel.Num(at.X)} {ScriptLevel.Num(at.Y)}");
        editing.Tell(PlacedText);
        return true;
    }

    public override IEnumerable<string> Links(StageRecord record) =>
        KindShapes.PayloadObject(record, TypeKey)["links"] is JsonArray links ? links.Select(l => l?.GetValue<string>() ?? "").Where(l => l.Length > 0).ToList() : [];

    /// <summary>A switch opens gates and pipes.</summary>
    public override bool CanLinkTo(StageRecord from, StageRecord target) =>
        target.TemplateName is GateKind.TemplateName or StoredNames.PipeTemplate;

    public override string? Line(StageRecord record)
    {
        var s = Read(record);
        return Write(record, s.Style, s.Width, s.Weight, Links(record).ToList());
    }

    public override bool Hits(StageRecord record, Vector2 world)
    {
        var s = Read(record);
        var local = Vector2.Transform(world - KindShapes.At(record), Matrix3x2.CreateRotation(-Transform.AngleZ(record.Rotation) * MathF.PI / 180f));
        var halfHeight = (s.Style == Bucket ? SwitchItem.BucketHeight : SwitchItem.PlateHeight + 0.3f) / 2f;
        return MathF.Abs(local.X) < (s.Width / 2f) + 0.1f && MathF.Abs(local.Y) < halfHeight + 0.1f;
    }

    /// <summary>At the right end (before the switch's turn).</summary>
    public override Vector2? HandleAt(StageRecord record) => KindShapes.At(record) + new Vector2(Read(record).Width / 2f, 0);

    /// <summary>The right end dragged: the width is twice its distance from the centre, on a tenth of a unit.</summary>
    public override string? DragHandle(StageRecord record, Vector2 world, IKindEditing editing)
    {
        var s = Read(record);
        var width = Math.Clamp(MathF.Round(MathF.Abs(world.X - record.Position.X) * 20f) / 10f, SwitchItem.Data.MinWidth, SwitchItem.Data.MaxWidth);
        return Write(record, s.Style, width, s.Weight, Links(record).ToList());
    }

    /// <summary>A click on the handle turns a plate into a bucket and back.</summary>
    public override bool TakeHandleClick(JsonObject payload)
    {
        payload["style"] = payload["style"]?.GetValue<string>() == Bucket ? Plate : Bucket;
        return true;
    }

    /// <summary>The script line of the record with <paramref name="id"/> added to its links, or taken out when it is there.</summary>
    public string Relinked(StageRecord record, string id)
    {
        var s = Read(record);
        var links = Links(record).ToList();
        if (!links.Remove(id))
        {
            links.Add(id);
        }

        return Write(record, s.Style, s.Width, s.Weight, links);
    }

    private (string Style, float Width, float Weight) Read(StageRecord record)
    {
        var p = KindShapes.PayloadObject(record, TypeKey);
        var style = p["style"] is JsonValue v && v.TryGetValue<string>(out var text) ? text : Plate;
        return (style, KindShapes.Number(p, "width"), KindShapes.Number(p, "weight"));
    }

    private static string Write(StageRecord record, string style, float width, float weight, IReadOnlyList<string> links)
    {
        var defaultWidth = style == Bucket ? BucketWidth : DefaultWidth;
        return KindShapes.Head("switch", record)
            + (style == Bucket ? " bucket" : "")
            + (MathF.Abs(width - defaultWidth) > 1e-4f ? " width " + ScriptLevel.Num(width) : "")
            + (MathF.Abs(weight - DefaultWeight) > 1e-4f ? " weight " + ScriptLevel.Num(weight) : "")
            + (links.Count > 0 ? " link " + string.Join(",", links) : "")
            + KindShapes.Turn(record);
    }
}
