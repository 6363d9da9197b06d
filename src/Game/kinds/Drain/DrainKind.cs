/*
 * Connects the drain to the level script, the editor and the runtime. Parse turns a script line
 * into an item whose payload DrainItem reads, and Line turns a stored record back into script,
 * leaving out a default width. The editor adds drains as script text through Place, and finds and
 * resizes them through Hits and the handle methods. Register supplies the grate picture and the
 * template that Build fills in.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>
/// A drain (<see cref="DrainItem"/>, template "Drain"). Script: <c>drain [ID] X Y [width W] [rot D]</c>, a
/// grate W wide (1) centred at X Y that takes away any water touching it. Placed where the tool is let go.
/// </summary>
public sealed class DrainKind : ItemKind
{
    public const string TemplateName = "Drain";

    public const string GrateSprite = "kinds/drain-grate";

    /// <summary>The colour of the dark below the slots.</summary>
    public static readonly Color Deep = Color.FromHex("#2c3440");

    public override string Name => "Drain";

    public override string Template => TemplateName;

    public override string TypeKey => typeof(DrainItem).FullName!;

    public override IReadOnlyList<string> Keywords => ["drain"];

    public override KindGesture Gesture => KindGesture.Point;

    public override void Register(Runtime runtime)
    {
        WaterPieces.Sprite(SpriteRegistry.Of(runtime), MakeGrate());
        runtime.Assets.RegisterTemplate(Stage.ItemsPath + TemplateName, Build);
    }

    public override void Parse(string keyword, ScriptWords words, ScriptLevel level)
    {
        var id = level.Id(words, keyword);
        var (x, y) = (words.Number("x"), words.Number("y"));
        var payload = new JsonObject { ["width"] = DrainItem.Data.DefaultWidth };
        // The callback takes the number from the same words, so the value is used up before the
        // next option is looked at. Returning false marks the option as not one of the drain's
        // own.
        var rotation = PieceLines.Options(words, "drain", "width", option =>
        {
            if (option != "width")
            {
                return false;
            }

            payload["width"] = words.Number("the width");
            return true;
        });
        level.Items.Add(ScriptLevel.Item(Template, id, x, y, rotation, (TypeKey, payload)));
    }

    /// <summary>The script line of a drain's record.</summary>
    public override string Line(StageRecord record)
    {
        var data = DrainItem.Data.Parse(PieceLines.Payload(record, TypeKey));
        // A width left out here comes back as the same default in Parse, so the short line loses
        // nothing.
        var width = data.Width == DrainItem.Data.DefaultWidth ? "" : " width " + ScriptLevel.Num(data.Width);
        return $"{PieceLines.Head("drain", record)}{width}{PieceLines.Rot(record)}";
    }

    /// <summary>The handle at the grate's right end: dragged, it sets the width.</summary>
    public override Vector2? HandleAt(StageRecord record) =>
        PieceHandles.At(record, new Vector2(PieceHandles.Number(this, record, "width", DrainItem.Data.DefaultWidth) / 2f, 0));

    /// <summary>
    /// The grate is centred on its position, so the width is twice the pointer's distance from the
    /// centre along the grate: 0.8 to either side gives 1.6.
    /// </summary>
    public override string? DragHandle(StageRecord record, Vector2 world, IKindEditing editing) =>
        PieceHandles.Line(this, record, ("width", PieceHandles.Snap(2f * MathF.Abs(PieceHandles.Local(record, world).X), 0.3f, 10f)));

    public override bool Place(IKindEditing editing, IReadOnlyList<Vector2> points)
    {
        // The last point is where the pointer was let go; the list must hold at least one. The
        // line names no width or turn, so Parse fills in the default width.
        var at = editing.Snapped(points[^1]);
        editing.Add($"drain {editing.NextId("drain")} {ScriptLevel.Num(at.X)} {ScriptLevel.Num(at.Y)}");
        editing.Tell(PlacedText);
        return true;
    }

    public override bool Hits(StageRecord record, Vector2 world)
    {
        // Turning the offset back by the record's angle lets a tilted grate be tested as an
        // upright box. A drain 1 wide is hit within 0.7 of its centre along the grate and 0.4
        // across it, well beyond the thin picture.
        var local = WaterPieces.Turn(world - KindShapes.At(record), -Transform.AngleZ(record.Rotation));
        var data = DrainItem.Data.Parse(PieceLines.Payload(record, TypeKey));
        return MathF.Abs(local.X) < (data.Width / 2f) + 0.2f && MathF.Abs(local.Y) < 0.4f;
    }

    private static void Build(Entity e)
    {
        e.Name = TemplateName;
        var drain = e.AddComponent<DrainItem>();
        var layer = GroundContent.SolidLayer;
        // The swirl takes order 0 and the grate order 1, so the dark shows through the slots.
        // These sizes fit the default width; DrainItem.Deserialize sets them anew from the
        // payload.
        drain.Swirl = WaterPieces.Picture(e, "Swirl", SpriteArt.RoundedRect, new Vector2(0.8f, DrainItem.Height * 0.6f), layer, 0);
        drain.Swirl.Color = Deep;
        drain.Grate = WaterPieces.Picture(e, "Grate", GrateSprite, new Vector2(DrainItem.Data.DefaultWidth, DrainItem.Height), layer, 1);
    }

    /// <summary>A steel grate with rounded slots, outlined; the slots are clear, so the swirl behind shows.</summary>
    private static Sprite MakeGrate() => new(GrateSprite, 160, 36, (p, w, h) =>
    {
        const float slotHalfWidth = 5f;
        const float slotHalfHeight = 7f;
        SpriteArt.Paint(
            p,
            w,
            h,
            (x, y) =>
            {
                var box = SpriteArt.RoundedBoxDistance(x - (w / 2f), y - (h / 2f), (w / 2f) - 1f, (h / 2f) - 1f, 12f);
                var pitch = w / 8f;
                // Folds x into one slot's span, measured from the slot's middle. With w = 160 the
                // pitch is 20, so x = 30 gives 0 and x = 35 gives 5, the slot's edge. Adding the
                // pitch before the second remainder keeps a negative x in range too.
                var slotX = ((x % pitch) + pitch) % pitch - (pitch / 2f);
                // Near the two ends the large distance means no slot, so the maximum below falls
                // to the box and the ends stay solid.
                var slot = x > pitch * 0.6f && x < w - (pitch * 0.6f)
                    ? SpriteArt.RoundedBoxDistance(slotX, y - (h / 2f), slotHalfWidth, slotHalfHeight, slotHalfWidth)
                    : 1e3f;
                // Cuts the slots out of the box: in the middle of a slot its distance is -5, which
                // negated gives 5, outside the shape and so clear.
                return MathF.Max(box, -slot);
            },
            Color.FromHex("#aab4c2"),
            5f,
            SpriteArt.Outline,
            0.35f);
    }) { SliceBorder = 16 };
}
