using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>
/// A fan (<see cref="FanItem"/>, template "Fan"). Script: <c>fan [ID] X Y [length L] [width W] [strength S]
/// [rot D]</c>, a housing W wide (1.2) at X Y blowing along its up axis (turned D degrees) over L units (4)
/// with an acceleration of S units/s² (25; a negative one draws in) at the housing, nothing at the end.
/// The editor places it blowing up; the rotate buttons aim it.
/// </summary>
public sealed class FanKind : ItemKind
{
    public const string TemplateName = "Fan";

    public const float HousingDepth = 0.32f;

    public const string HousingSprite = "kinds/fan-housing";
    public const string BladesSprite = "kinds/fan-blades";
    public const string StreakSprite = "kinds/fan-streak";

    /// <summary>The streaks' colour: a pale blue-white that shows against the sky as well as over water.</summary>
    public static readonly Color Air = Color.FromHex("#f2fbff");

    public override string Name => "Fan";

    public override string Template => TemplateName;

    public override string TypeKey => typeof(FanItem).FullName!;

    public override IReadOnlyList<string> Keywords => ["fan"];

    public override KindGesture Gesture => KindGesture.Point;

    public override void Register(Runtime runtime)
    {
        var sprites = SpriteRegistry.Of(runtime);
        WaterPieces.Sprite(sprites, SpriteArt.MakeRoundedRect(HousingSprite, 128, 64, 18f, Color.FromHex("#6f7f94"), 6f, SpriteArt.Outline, shade: 0.35f, sliceBorder: 24));
        WaterPieces.Sprite(sprites, SpriteArt.MakeRoundedRect(BladesSprite, 128, 32, 14f, Color.FromHex("#dfe7f0"), 4f, SpriteArt.Outline, shade: 0.2f, sliceBorder: 16));
        WaterPieces.Sprite(sprites, SpriteArt.MakeRoundedRect(StreakSprite, 32, 128, 15f, Color.White, 4f, Color.FromHex("#8fb8d4"), shade: 0f, sliceBorder: 15));
        runtime.Assets.RegisterTemplate(Stage.ItemsPath + TemplateName, Build);
    }

    public override void Parse(string keyword, ScriptWords words, ScriptLevel level)
    {
        var id = level.Id(words, keyword);
        var (x, y) = (words.Number("x"), words.Number("y"));
        var payload = new JsonObject
        {
            ["length"] = FanItem.Data.DefaultLength,
            ["width"] = FanItem.Data.DefaultWidth,
            ["strength"] = FanItem.Data.DefaultStrength,
        };
        var rotation = PieceLines.Options(words, "fan", "length, width, strength", option =>
        {
            switch (option)
            {
                case "length":
                    payload["length"] = words.Number("the length");
                    return true;
                case "width":
                    payload["width"] = words.Number("the width");
                    return true;
                case "strength":
                    payload["strength"] = words.Number("the strength");
                    return true;
                default:
                    return false;
            }
        });
        level.Items.Add(ScriptLevel.Item(Template, id, x, y, rotation, (TypeKey, payload)));
    }

    /// <summary>The script line of a fan's record.</summary>
    public override string Line(StageRecord record)
    {
        var data = FanItem.Data.Parse(PieceLines.Payload(record, TypeKey));
        var line = new System.Text.StringBuilder(PieceLines.Head("fan", record));
        if (data.Length != FanItem.Data.DefaultLength)
        {
            line.Append(CultureInfo.InvariantCulture, $" length {ScriptLevel.Num(data.Length)}");
        }

        if (data.Width != FanItem.Data.DefaultWidth)
        {
            line.Append(CultureInfo.InvariantCulture, $" width {ScriptLevel.Num(data.Width)}");
        }

        if (data.Strength != FanItem.Data.DefaultStrength)
        {
            line.Append(CultureInfo.InvariantCulture, $" strength {ScriptLevel.Num(data.Strength)}");
        }

        return line.Append(PieceLines.Rot(record)).ToString();
    }

    /// <summary>The handle at the end of the air: dragged along it, it sets how far the fan blows.</summary>
    public override Vector2? HandleAt(StageRecord record) =>
        PieceHandles.At(record, new Vector2(0, PieceHandles.Number(this, record, "length", FanItem.Data.DefaultLength)));

    public override string? DragHandle(StageRecord record, Vector2 world, IKindEditing editing) =>
        PieceHandles.Line(this, record, ("length", PieceHandles.Snap(PieceHandles.Local(record, world).Y, 0.5f, 30f)));

    public override bool Place(IKindEditing editing, IReadOnlyList<Vector2> points)
    {
        var at = editing.Snapped(points[^1]);
        editing.Add($"fan {editing.NextId("fan")} {ScriptLevel.Num(at.X)} {ScriptLevel.Num(at.Y)}");
        editing.Tell(PlacedText);
        return true;
    }

    /// <summary>The housing, not the air in front of it: what lies in the wind stays easy to select.</summary>
    public override bool Hits(StageRecord record, Vector2 world)
    {
        var local = WaterPieces.Turn(world - KindShapes.At(record), -Transform.AngleZ(record.Rotation));
        var data = FanItem.Data.Parse(PieceLines.Payload(record, TypeKey));
        return MathF.Abs(local.X) < (data.Width / 2f) + 0.2f && local.Y > -0.3f && local.Y < HousingDepth + 0.4f;
    }

    private static void Build(Entity e)
    {
        e.Name = TemplateName;
        var runtime = e.Runtime;
        var fan = e.AddComponent<FanItem>();
        var housing = runtime.CreateEntity("Housing", e.Transform);
        housing.Transform.LocalPosition = new Vector3(0, HousingDepth / 2f, 0);
        var solid = housing.AddComponent<BoxCollider>();
        solid.Size = new Vector2(FanItem.Data.DefaultWidth, HousingDepth);
        fan.Solid = solid;
        var layer = GroundContent.SolidLayer;
        fan.Housing = WaterPieces.Picture(housing, "Body", HousingSprite, new Vector2(FanItem.Data.DefaultWidth + 0.1f, HousingDepth + 0.12f), layer, 0);
        fan.Blades = WaterPieces.Picture(housing, "Blades", BladesSprite, new Vector2(FanItem.Data.DefaultWidth * 0.9f, HousingDepth * 0.7f), layer, 1);
        for (var i = 0; i < FanItem.StreakCount; i++)
        {
            // The air in front of the water, which it blows.
            fan.SetStreak(i, WaterPieces.Picture(e, "Streak", StreakSprite, new Vector2(0.06f, 0.4f), Water.GlassContent.SortingLayer, -10));
        }
    }
}
