using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>
/// One ring of a portal pair (<see cref="PortalItem"/>, template "Portal"). Script: <c>portal [ID] X Y
/// [radius R] [link ID] [rot D]</c>, a ring of radius R (0.6) at X Y sending what enters it to the portal
/// ID, turned by the difference of the two rings' turns D. The editor's tool places a linked pair, the
/// second ring beside the first.
/// </summary>
public sealed class PortalKind : ItemKind
{
    public const string TemplateName = "Portal";

    public const string RingSprite = "kinds/portal-ring";

    /// <summary>How far right of the first ring the tool puts the second.</summary>
    public const float PairSpacing = 2.5f;

    public static readonly Color Glow = Color.FromHex("#7b5cff");

    public override string Name => "Portal";

    public override string Template => TemplateName;

    public override string TypeKey => typeof(PortalItem).FullName!;

    public override IReadOnlyList<string> Keywords => ["portal"];

    public override KindGesture Gesture => KindGesture.Point;

    public override void Register(Runtime runtime)
    {
        WaterPieces.Sprite(SpriteRegistry.Of(runtime), MakeRing());
        runtime.Assets.RegisterTemplate(Stage.ItemsPath + TemplateName, Build);
    }

    public override void Parse(string keyword, ScriptWords words, ScriptLevel level)
    {
        var id = level.Id(words, keyword);
        var (x, y) = (words.Number("x"), words.Number("y"));
        var payload = new JsonObject { ["radius"] = PortalItem.Data.DefaultRadius };
        var rotation = PieceLines.Options(words, "portal", "radius, link", option =>
        {
            switch (option)
            {
                case "radius":
                    payload["radius"] = words.Number("the radius");
                    return true;
                case "link":
                    payload["links"] = LinkWords.Read(words);
                    return true;
                default:
                    return false;
            }
        });
        level.Items.Add(ScriptLevel.Item(Template, id, x, y, rotation, (TypeKey, payload)));
    }

    public override IEnumerable<string> Links(StageRecord record) => WaterPieces.RecordLinks(record, TypeKey);

    /// <summary>The script line of a ring's record.</summary>
    public override string Line(StageRecord record)
    {
        var data = PortalItem.Data.Parse(PieceLines.Payload(record, TypeKey));
        var radius = data.Radius == PortalItem.Data.DefaultRadius ? "" : " radius " + ScriptLevel.Num(data.Radius);
        return $"{PieceLines.Head("portal", record)}{radius}{LinkWords.Write(data.Links)}{PieceLines.Rot(record)}";
    }

    /// <summary>Two rings linked to each other: the first where the tool is let go, the second beside it.</summary>
    /// <summary>The handle on the ring's rim: dragged, it sets the radius.</summary>
    public override Vector2? HandleAt(StageRecord record) =>
        PieceHandles.At(record, new Vector2(PieceHandles.Number(this, record, "radius", PortalItem.Data.DefaultRadius), 0));

    public override string? DragHandle(StageRecord record, Vector2 world, IKindEditing editing) =>
        PieceHandles.Line(this, record, ("radius", PieceHandles.Snap(Vector2.Distance(world, KindShapes.At(record)), 0.25f, 5f)));

    public override bool Place(IKindEditing editing, IReadOnlyList<Vector2> points)
    {
        var at = editing.Snapped(points[^1]);
        var beside = editing.Snapped(at + new Vector2(at.X > 0 ? -PairSpacing : PairSpacing, 0));
        var first = editing.NextId("portal");
        var second = NextAfter(editing, first);
        editing.Add($"portal {first} {ScriptLevel.Num(at.X)} {ScriptLevel.Num(at.Y)} link {second}");
        editing.Add($"portal {second} {ScriptLevel.Num(beside.X)} {ScriptLevel.Num(beside.Y)} link {first}");
        editing.Tell(PlacedText);
        return true;
    }

    public override bool Hits(StageRecord record, Vector2 world)
    {
        var data = PortalItem.Data.Parse(PieceLines.Payload(record, TypeKey));
        return Vector2.Distance(world, KindShapes.At(record)) < data.Radius + 0.15f;
    }

    /// <summary>The id "portal-N" after <paramref name="first"/> that no record has.</summary>
    private static string NextAfter(IKindEditing editing, string first)
    {
        var n = int.Parse(first.AsSpan("portal-".Length), System.Globalization.CultureInfo.InvariantCulture);
        while (true)
        {
            var id = "portal-" + (++n).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!editing.Records.Any(r => r.Id == id))
            {
                return id;
            }
        }
    }

    private static void Build(Entity e)
    {
        e.Name = TemplateName;
        var portal = e.AddComponent<PortalItem>();
        var layer = Water.GlassContent.SortingLayer;
        var d = PortalItem.Data.DefaultRadius * 2f;
        portal.Core = WaterPieces.Picture(e, "Core", SpriteArt.Circle, new Vector2(d - 0.05f, d - 0.05f), layer, 0);
        portal.Core.Color = Color.FromHex("#2a1f5c").WithAlpha(0.85f);
        for (var i = 0; i < PortalItem.SparkCount; i++)
        {
            var spark = WaterPieces.Picture(e, "Spark", SpriteArt.Circle, new Vector2(0.12f, 0.12f), layer, 1);
            portal.SetSpark(i, spark);
        }

        portal.Ring = WaterPieces.Picture(e, "Ring", RingSprite, new Vector2(d + 0.2f, d + 0.2f), layer, 2);
    }

    /// <summary>A thick glowing ring, outlined inside and out, with a lip at the top: the way the ring faces.</summary>
    private static Sprite MakeRing() => new(RingSprite, 160, 160, (p, w, h) =>
    {
        var c = w / 2f;
        var outer = c - 12f;
        const float band = 20f;
        SpriteArt.Paint(
            p,
            w,
            h,
            (x, y) =>
            {
                var r = MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c)));
                var ring = MathF.Abs(r - (outer - (band / 2f))) - (band / 2f);

                // The lip: a small rounded bump on top of the ring (y grows downwards in the picture).
                var lip = SpriteArt.RoundedBoxDistance(x - c, y - 10f, 14f, 9f, 8f);
                return MathF.Min(ring, lip);
            },
            Glow,
            6f,
            SpriteArt.Outline,
            0.4f);
    });
}
