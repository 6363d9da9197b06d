/*
 * Connects the filter band to the level script, the editor and the runtime. Register supplies the
 * sprites and the template, whose Build assembles an entity at the default size for FilterItem to
 * resize and tint when it reads a payload. Parse turns a script line into a record with its
 * payload under TypeKey, and Line writes such a record back, so both must agree on word order and
 * defaults. The handle and hit test work from the record too, in the band's own frame, and the
 * class keeps no state between calls.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Tessel;
using Tintrill.Content;

namespace Tintrill.Kinds;

/// <summary>
/// A colour filter (<see cref="FilterItem"/>, template "Filter"). Script: <c>filter [ID] X Y COLOUR [size W H]
/// [rot D]</c>, a band W by H (2 by 0.5) centred at X Y giving COLOUR to the water that passes. The editor
/// places it with the palette's colour, which it takes again when the palette changes.
/// </summary>
public sealed class FilterKind : ItemKind
{
    public const string TemplateName = "Filter";

    public const string FillSprite = "kinds/filter-fill";
    public const string FrameSprite = "kinds/filter-frame";

    public override string Name => "Filter";

    public override string Template => TemplateName;

    /// <summary>
    /// Payloads are stored and looked up under this name, so renaming FilterItem or moving its
    /// namespace changes the key that Parse writes and Line and Hits read.
    /// </summary>
    public override string TypeKey => typeof(FilterItem).FullName!;

    public override IReadOnlyList<string> Keywords => ["filter"];

    public override KindGesture Gesture => KindGesture.Point;

    public override void Register(Runtime runtime)
    {
        var sprites = SpriteRegistry.Of(runtime);
        // The fill is white because FilterItem sets the renderer's colour to the palette tint.
        WaterPieces.Sprite(sprites, SpriteArt.MakeRoundedRect(FillSprite, 128, 128, 30f, Color.White, 0f, Color.White, shade: 0.25f, sliceBorder: 36));
        WaterPieces.Sprite(sprites, WaterPieces.Frame(FrameSprite, 128, 30f, 7f));
        runtime.Assets.RegisterTemplate(Stage.ItemsPath + TemplateName, Build);
    }

    public override void Parse(string keyword, ScriptWords words, ScriptLevel level)
    {
        var id = level.Id(words, keyword);
        var (x, y) = (words.Number("x"), words.Number("y"));
        var colour = words.Colour();
        // The payload starts with the default size, so a line without "size" still yields a
        // complete one.
        var payload = new JsonObject
        {
            ["colorDataName"] = colour,
            ["colorDataIndex"] = Palette.IndexOf(colour),
            ["width"] = FilterItem.Data.DefaultWidth,
            ["height"] = FilterItem.Data.DefaultHeight,
        };
        var rotation = PieceLines.Options(words, "filter", "size", option =>
        {
            if (option != "size")
            {
                // False tells the option reader that this word is not one of the filter's own.
                return false;
            }

            payload["width"] = words.Number("the width");
            payload["height"] = words.Number("the height");
            return true;
        });
        level.Items.Add(ScriptLevel.Item(Template, id, x, y, rotation, (TypeKey, payload)));
    }

    /// <summary>The script line of a filter's record.</summary>
    public override string Line(StageRecord record)
    {
        var data = FilterItem.Data.Parse(PieceLines.Payload(record, TypeKey));
        // Width and height are written together if either differs: 3 by 0.5 gives " size 3 0.5",
        // and 2 by 0.5 gives nothing.
        var size = data.Width == FilterItem.Data.DefaultWidth && data.Height == FilterItem.Data.DefaultHeight ? "" : $" size {ScriptLevel.Num(data.Width)} {ScriptLevel.Num(data.Height)}";
        return $"{PieceLines.Head("filter", record)} {data.ColorDataName}{size}{PieceLines.Rot(record)}";
    }

    /// <summary>The handle on the band's top right corner: dragged, it sets the size.</summary>
    public override Vector2? HandleAt(StageRecord record) =>
        PieceHandles.At(record, new Vector2(PieceHandles.Number(this, record, "width", FilterItem.Data.DefaultWidth), PieceHandles.Number(this, record, "height", FilterItem.Data.DefaultHeight)) / 2f);

    public override string? DragHandle(StageRecord record, Vector2 world, IKindEditing editing)
    {
        var local = PieceHandles.Local(record, world);
        // The band is centred on its position, so the corner's local offset is half the size and
        // gets doubled: a drag to (1.5, -0.5) asks for 3 by 1 before snapping. Abs lets the handle
        // cross the centre without a negative size.
        return PieceHandles.Line(this, record, ("width", PieceHandles.Snap(2f * MathF.Abs(local.X), 0.2f, 10f)), ("height", PieceHandles.Snap(2f * MathF.Abs(local.Y), 0.2f, 10f)));
    }

    public override bool Place(IKindEditing editing, IReadOnlyList<Vector2> points)
    {
        // Only the last point counts, and an empty list would throw here.
        var at = editing.Snapped(points[^1]);
        editing.Add($"filter {editing.NextId("filter")} {ScriptLevel.Num(at.X)} {ScriptLevel.Num(at.Y)} {editing.Colour}");
        editing.Tell(PlacedText);
        return true;
    }

    public override bool Hits(StageRecord record, Vector2 world)
    {
        // Turning the offset back by the band's angle allows a plain box test, with 0.2 of slack
        // per side: the default band is hit within 1.2 across and 0.45 up or down.
        var local = WaterPieces.Turn(world - KindShapes.At(record), -Transform.AngleZ(record.Rotation));
        var data = FilterItem.Data.Parse(PieceLines.Payload(record, TypeKey));
        return MathF.Abs(local.X) < (data.Width / 2f) + 0.2f && MathF.Abs(local.Y) < (data.Height / 2f) + 0.2f;
    }

    /// <summary>The palette's colour; the band's size stays.</summary>
    public override bool TakePalette(JsonObject payload, IKindEditing editing)
    {
        payload["colorDataName"] = editing.Colour;
        // Name and index change together so they keep describing the same colour; FilterItem finds
        // its working index from the name.
        payload["colorDataIndex"] = Palette.IndexOf(editing.Colour);
        return true;
    }

    private static void Build(Entity e)
    {
        e.Name = TemplateName;
        var size = new Vector2(FilterItem.Data.DefaultWidth, FilterItem.Data.DefaultHeight);
        var layer = Water.GlassContent.SortingLayer;
        var filter = e.AddComponent<FilterItem>();
        filter.Fill = WaterPieces.Picture(e, "Fill", FillSprite, size, layer, 0);
        filter.Gleam = WaterPieces.Picture(e, "Gleam", SpriteArt.RoundedRect, new Vector2(0.12f, size.Y * 0.8f), layer, 1);
        filter.Outline = WaterPieces.Picture(e, "Frame", FrameSprite, size, layer, 2);
        filter.Symbol = WaterPieces.Picture(e, "Symbol", SpriteArt.Circle, new Vector2(0.4f, 0.4f), layer, 3);
        // The symbol starts hidden; FilterItem shows it in LateUpdate while the colour aid is on
        // and the colour is known.
        filter.Symbol.Entity.SetActive(false);
    }
}
