using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>
/// A moving platform (template "Platform", its own). Script: <c>platform [ID] X Y [width W] [speed V]
/// [wait S] [loop] [path x y, x y, ...]</c>: a deck W wide (2) that starts at X Y and follows the path's
/// points (relative to X Y; 3 0) at V units a second (1), back and forth, or round with "loop", waiting S
/// seconds (0) at each end. The editor places a deck that moves 3 to the right; its settings step the width,
/// the speed, the wait, the path's reach and pingpong or loop.
/// </summary>
public sealed class PlatformKind : ItemKind
{
    public const string TemplateName = "Platform";

    private const float DefaultWidth = 2f;
    private const float DefaultSpeed = 1f;

    public override string Name => "Platform";

    public override string Template => TemplateName;

    public override string TypeKey => typeof(PlatformItem).FullName!;

    public override IReadOnlyList<string> Keywords => ["platform"];

    public override KindGesture Gesture => KindGesture.Point;

    public override string? Icon => MovingArt.DeckIcon;

    public override KindHandles Handles => KindHandles.Move | KindHandles.Delete | KindHandles.Ring;

    public override IReadOnlyList<string> Settings => ["width", "speed", "wait", "reach", "loop"];

    public override void Register(Runtime runtime)
    {
        MovingArt.Register(SpriteRegistry.Of(runtime));
        runtime.Assets.RegisterTemplate(Stage.ItemsPath + TemplateName, Build);
    }

    public override void Parse(string keyword, ScriptWords words, ScriptLevel level)
    {
        var id = level.Id(words, keyword);
        var (x, y) = (words.Number("x"), words.Number("y"));
        var data = new PlatformItem.Data();
        while (words.Peek() is { } option)
        {
            switch (words.Word("an option"))
            {
                case "width":
                    data.Width = (float)words.Number("the width");
                    break;
                case "speed":
                    data.Speed = (float)words.Number("the speed");
                    break;
                case "wait":
                    data.Wait = (float)words.Number("the wait");
                    break;
                case "loop":
                    data.Loop = true;
                    break;
                case "pingpong":
                    data.Loop = false;
                    break;
                case "path":
                    data.Path = words.Points().Select(p => new Vector2((float)p.X, (float)p.Y)).ToList();
                    break;
                default:
                    throw new FormatException($"unknown platform option \"{option}\" (width, speed, wait, loop, pingpong or path)");
            }
        }

        data.Check();
        level.Items.Add(ScriptLevel.Item(Template, id, x, y, null, (TypeKey, ScriptLevel.Object(data.ToJson()))));
    }

    public override bool Place(IKindEditing editing, IReadOnlyList<Vector2> points)
    {
        var at = editing.Snapped(points[^1]);
        editing.Add($"platform {editing.NextId("platform")} {ScriptLevel.Num(at.X)} {ScriptLevel.Num(at.Y)}");
        editing.Tell(PlacedText);
        return true;
    }

    /// <summary>The deck where it starts, and each point of its path.</summary>
    public override bool Hits(StageRecord record, Vector2 world)
    {
        var data = Read(record);
        var p = world - KindShapes.At(record);
        return (MathF.Abs(p.X) <= (data.Width / 2f) + 0.1f && MathF.Abs(p.Y) <= 0.3f) || data.Path.Any(q => Vector2.Distance(p, q) < 0.3f);
    }

    public override bool StepSetting(IKindEditing editing, int index, string setting, int step)
    {
        var record = editing.Records[index];
        var data = Read(record);
        switch (setting)
        {
            case "width":
                data.Width = KindSteps.Step(data.Width, step, 1f, 6f, 0.5f);
                break;
            case "speed":
                data.Speed = KindSteps.Step(data.Speed, step, 0.25f, 3f, 0.25f);
                break;
            case "wait":
                data.Wait = KindSteps.Step(data.Wait, step, 0f, 5f, 0.5f);
                break;
            case "reach":
                // The last point moves along the path's last leg, a unit at a time.
                var from = data.Path.Count > 1 ? data.Path[^2] : Vector2.Zero;
                var leg = data.Path[^1] - from;
                data.Path[^1] = from + (leg / leg.Length() * KindSteps.Step(leg.Length(), step, 1f, 10f, 1f));
                break;
            case "loop":
                data.Loop = !data.Loop;
                break;
            default:
                return false;
        }

        var line = Line(record.Id, KindShapes.At(record), data);
        if (line == Line(record))
        {
            return false;
        }

        editing.Put(index, line);
        return true;
    }

    public override string SettingValue(StageRecord record, string setting)
    {
        var data = Read(record);
        var path = data.Path;
        return setting switch
        {
            "width" => ScriptLevel.Num(data.Width),
            "speed" => ScriptLevel.Num(data.Speed),
            "wait" => ScriptLevel.Num(data.Wait),
            "reach" => ScriptLevel.Num(Vector2.Distance(path.Count > 1 ? path[^2] : Vector2.Zero, path[^1])),
            "loop" => data.Loop ? "loop" : "pingpong",
            _ => "",
        };
    }

    /// <summary>The script line of a platform record, its options only where they differ from the defaults (the path always).</summary>
    public override string Line(StageRecord record) => Line(record.Id, KindShapes.At(record), Read(record));

    private static string Line(string id, Vector2 at, PlatformItem.Data data)
    {
        var line = new StringBuilder($"platform {id} {ScriptLevel.Num(at.X)} {ScriptLevel.Num(at.Y)}");
        if (data.Width != DefaultWidth)
        {
            line.Append(" width ").Append(ScriptLevel.Num(data.Width));
        }

        if (data.Speed != DefaultSpeed)
        {
            line.Append(" speed ").Append(ScriptLevel.Num(data.Speed));
        }

        if (data.Wait != 0f)
        {
            line.Append(" wait ").Append(ScriptLevel.Num(data.Wait));
        }

        if (data.Loop)
        {
            line.Append(" loop");
        }

        line.Append(" path ").Append(ScriptLevel.Points(data.Path));
        return line.ToString();
    }

    private PlatformItem.Data Read(StageRecord record) =>
        KindShapes.Payload(record, TypeKey) is { } payload ? PlatformItem.Data.Parse(payload) : new PlatformItem.Data();

    private static void Build(Entity e)
    {
        var runtime = e.Runtime;
        var path = e.AddComponent<LineRenderer>();
        path.StartWidth = path.EndWidth = 0.07f;
        path.StartColor = path.EndColor = Color.White.WithAlpha(0.55f);
        path.SortingLayerName = MovingArt.Layer;
        path.SortingOrder = -3;

        var deck = runtime.CreateEntity("Deck", e.Transform);
        var body = deck.AddComponent<RigidBody>();
        body.BodyType = BodyType.Kinematic;
        var box = deck.AddComponent<BoxCollider>();
        box.Friction = 1f;

        // The picture is on the body itself: a moving body with children would make the physics look at
        // every body's transform after each of its steps.
        var picture = deck.AddComponent<SpriteRenderer>();
        picture.SortingLayerName = MovingArt.Layer;
        picture.SortingOrder = 3;

        var item = e.AddComponent<PlatformItem>();
        item.Deck = body;
        item.Shape = box;
        item.Picture = picture;
        item.PathLine = path;
    }
}
