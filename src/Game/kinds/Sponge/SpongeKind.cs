/*
 * Carries a sponge between its script line, its JSON payload in a level record and the entity
 * built from the template. Parse writes the payload, Line and Hits read it back, and SpongeItem
 * does the soaking and dripping in play. Sizes are full width and height around the centre, so the
 * handle and the hit test work with halves. Place and TakePalette both get the drop count from
 * Holds, which keeps it within the range Parse accepts.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>
/// A sponge (<see cref="SpongeItem"/>, template "Sponge"). Script: <c>sponge [ID] X Y [holds N] [size W H]
/// [rot D]</c>, a light block W by H (1.4 by 0.6) centred at X Y that soaks up to N drops (30) and drips
/// them again when squeezed or tipped. The editor places it holding the palette's drop count (30 when the
/// palette's count is endless) and takes it again when the palette changes.
/// </summary>
public sealed class SpongeKind : ItemKind
{
    public const string TemplateName = "Sponge";

    public const string PoresSprite = "kinds/sponge";

    public override string Name => "Sponge";

    public override string Template => TemplateName;

    public override string TypeKey => typeof(SpongeItem).FullName!;

    public override IReadOnlyList<string> Keywords => ["sponge"];

    public override KindGesture Gesture => KindGesture.Point;

    public override void Register(Runtime runtime)
    {
        WaterPieces.Sprite(SpriteRegistry.Of(runtime), MakePores());
        runtime.Assets.RegisterTemplate(Stage.ItemsPath + TemplateName, Build);
    }

    public override void Parse(string keyword, ScriptWords words, ScriptLevel level)
    {
        var id = level.Id(words, keyword);
        var (x, y) = (words.Number("x"), words.Number("y"));
        var payload = new JsonObject
        {
            ["capacity"] = SpongeItem.Data.DefaultCapacity,
            ["width"] = SpongeItem.Data.DefaultWidth,
            ["height"] = SpongeItem.Data.DefaultHeight,
        };
        // The callback takes each option's numbers from the same words and returns false for a
        // name it doesn't know. It fills the payload as it goes, so the item can only be added
        // after Options returns.
        var rotation = PieceLines.Options(words, "sponge", "holds, size", option =>
        {
            switch (option)
            {
                case "holds":
                    var n = words.Number("the drops it holds");
                    // The last test refuses fractions: 0 and 500 pass, while 12.5, -1 and 501
                    // throw. A NaN fails the first comparison and throws too.
                    payload["capacity"] = n >= 0 && n <= SpongeItem.Data.MaxCapacity && n == Math.Floor(n)
                        ? (int)n
                        : throw new FormatException($"a sponge holds from 0 to {SpongeItem.Data.MaxCapacity.ToString(CultureInfo.InvariantCulture)} drops, not {n.ToString(CultureInfo.InvariantCulture)}");
                    return true;
                case "size":
                    payload["width"] = words.Number("the width");
                    payload["height"] = words.Number("the height");
                    return true;
                default:
                    return false;
            }
        });
        level.Items.Add(ScriptLevel.Item(Template, id, x, y, rotation, (TypeKey, payload)));
    }

    /// <summary>The script line of a sponge's record.</summary>
    public override string Line(StageRecord record)
    {
        var data = SpongeItem.Data.Parse(PieceLines.Payload(record, TypeKey));
        var holds = data.Capacity == SpongeItem.Data.DefaultCapacity ? "" : " holds " + data.Capacity.ToString(CultureInfo.InvariantCulture);
        // The size option takes two numbers, so both are written as soon as one differs: 1.4 by
        // 0.8 gives "size 1.4 0.8", and 1.4 by 0.6 gives nothing.
        var size = data.Width == SpongeItem.Data.DefaultWidth && data.Height == SpongeItem.Data.DefaultHeight ? "" : $" size {ScriptLevel.Num(data.Width)} {ScriptLevel.Num(data.Height)}";
        return $"{PieceLines.Head("sponge", record)}{holds}{size}{PieceLines.Rot(record)}";
    }

    /// <summary>The handle on the sponge's top right corner: dragged, it sets the size.</summary>
    public override Vector2? HandleAt(StageRecord record) =>
        PieceHandles.At(record, new Vector2(PieceHandles.Number(this, record, "width", SpongeItem.Data.DefaultWidth), PieceHandles.Number(this, record, "height", SpongeItem.Data.DefaultHeight)) / 2f);

    public override string? DragHandle(StageRecord record, Vector2 world, IKindEditing editing)
    {
        var local = PieceHandles.Local(record, world);
        // The box is centred on the record, so the distances from the centre are doubled; Abs
        // keeps the size positive when the handle is dragged across to another side. A local point
        // of (0.9, -0.4) asks for 1.8 by 0.8 before snapping. The ranges match those in
        // SpongeItem.Data.Parse and must change with them.
        return PieceHandles.Line(this, record, ("width", PieceHandles.Snap(2f * MathF.Abs(local.X), 0.3f, 10f)), ("height", PieceHandles.Snap(2f * MathF.Abs(local.Y), 0.2f, 10f)));
    }

    public override bool Place(IKindEditing editing, IReadOnlyList<Vector2> points)
    {
        var at = editing.Snapped(points[^1]);
        editing.Add($"sponge {editing.NextId("sponge")} {ScriptLevel.Num(at.X)} {ScriptLevel.Num(at.Y)} holds {Holds(editing).ToString(CultureInfo.InvariantCulture)}");
        editing.Tell(PlacedText);
        return true;
    }

    public override bool Hits(StageRecord record, Vector2 world)
    {
        // Turns the offset back by the sponge's angle, so the test below can use an upright box.
        // With 0.15 to spare, the default size is hit within 0.85 sideways and 0.45 up or down of
        // the centre.
        var local = WaterPieces.Turn(world - KindShapes.At(record), -Transform.AngleZ(record.Rotation));
        var data = SpongeItem.Data.Parse(PieceLines.Payload(record, TypeKey));
        return MathF.Abs(local.X) < (data.Width / 2f) + 0.15f && MathF.Abs(local.Y) < (data.Height / 2f) + 0.15f;
    }

    /// <summary>The palette's drop count as the drops it holds; its size stays.</summary>
    public override bool TakePalette(JsonObject payload, IKindEditing editing)
    {
        payload["capacity"] = Holds(editing);
        return true;
    }

    /// <summary>
    /// A negative palette count gives the default of 30; 0 stays 0, and 800 is cut to 500, the most
    /// Parse takes.
    /// </summary>
    private static int Holds(IKindEditing editing) =>
        editing.PipeCount < 0 ? SpongeItem.Data.DefaultCapacity : Math.Min(editing.PipeCount, SpongeItem.Data.MaxCapacity);

    private static void Build(Entity e)
    {
        e.Name = TemplateName;
        var runtime = e.Runtime;
        var body = e.AddComponent<RigidBody>();
        body.Mass = SpongeItem.Mass;
        body.AngularDrag = 0.5f;
        var sponge = e.AddComponent<SpongeItem>();
        sponge.Body = body;

        // The collider and the picture start at the default size; SpongeItem.Deserialize sets both
        // from the payload. SpongeItem also compares colliders with Body to leave itself out when
        // it tests for something resting on top.
        var solid = runtime.CreateEntity("Solid", e.Transform).AddComponent<BoxCollider>();
        solid.Size = new Vector2(SpongeItem.Data.DefaultWidth, SpongeItem.Data.DefaultHeight);
        solid.Friction = 0.9f;
        solid.Bounciness = 0f;
        sponge.Solid = solid;

        sponge.Picture = WaterPieces.Picture(e, "Picture", PoresSprite, solid.Size + new Vector2(0.06f, 0.06f), Water.GlassContent.SortingLayer, 0);
    }

    /// <summary>A soft rounded block with round pores, white (tinted dry yellow to soaked amber), outlined.</summary>
    private static Sprite MakePores() => new(PoresSprite, 192, 96, (p, w, h) =>
    {
        (float X, float Y, float R)[] pores = [(30, 30, 9), (70, 58, 7), (108, 28, 10), (150, 62, 8), (44, 70, 6), (128, 76, 5), (168, 30, 6), (90, 40, 4)];
        SpriteArt.Paint(
            p,
            w,
            h,
            (x, y) =>
            {
                var d = SpriteArt.RoundedBoxDistance(x - (w / 2f), y - (h / 2f), (w / 2f) - 1f, (h / 2f) - 1f, 26f);
                foreach (var (px, py, r) in pores)
                {
                    // Distances are negative inside the shape. Taking the larger of the block's
                    // and the negated circle's cuts the pore out: at the middle of the first pore
                    // the circle gives -9, so d becomes 9, which is outside.
                    d = MathF.Max(d, -(MathF.Sqrt(((x - px) * (x - px)) + ((y - py) * (y - py))) - r));
                }

                return d;
            },
            Color.White,
            6f,
            SpriteArt.Outline,
            0.3f);
    }) { SliceBorder = 30 };
}
