/*
 * Carries a paddle wheel between its script line, its stage record and its entity. Parse turns the
 * words into a checked WheelItem.Data and stores it as JSON under TypeKey; Read turns that JSON
 * back into data for hit tests, settings and script output. Edits go through script text: Place
 * adds a line and StepSetting puts a rewritten one in the record's place. Line leaves out default
 * options and Parse fills them in again, so the two must agree on the defaults.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>
/// A paddle wheel (template "Wheel", its own). Script: <c>wheel [ID] X Y [radius R] [paddles N] [motor S]</c>:
/// N paddles (6) reaching R (1) round an axle at X Y, free (motor 0) or driven at S degrees a second
/// (counter-clockwise positive). The editor places a free wheel; its settings step the radius, the
/// paddles and the motor.
/// </summary>
public sealed class WheelKind : ItemKind
{
    public const string TemplateName = "Wheel";

    /// <summary>
    /// Shared by Parse and Line, so a new value also changes what every line without the option
    /// means. WheelItem.Data starts from the same 1 and 6, which Read falls back on; keep them
    /// equal.
    /// </summary>
    private const float DefaultRadius = 1f;
    private const int DefaultPaddles = 6;

    private static readonly float[] MotorSteps = [0f, 20f, 45f, 90f, -90f, -45f, -20f];

    public override string Name => "Wheel";

    public override string Template => TemplateName;

    /// <summary>
    /// Parse stores the payload under this name and Read looks it up by it, so renaming or moving
    /// WheelItem cuts off payloads stored under the old name.
    /// </summary>
    public override string TypeKey => typeof(WheelItem).FullName!;

    public override IReadOnlyList<string> Keywords => ["wheel"];

    public override KindGesture Gesture => KindGesture.Point;

    public override string? Icon => MovingArt.Hub;

    public override KindHandles Handles => KindHandles.Move | KindHandles.Delete | KindHandles.Ring;

    public override IReadOnlyList<string> Settings => ["radius", "paddles", "motor"];

    public override void Register(Runtime runtime)
    {
        MovingArt.Register(SpriteRegistry.Of(runtime));
        runtime.Assets.RegisterTemplate(Stage.ItemsPath + TemplateName, Build);
    }

    public override void Parse(string keyword, ScriptWords words, ScriptLevel level)
    {
        var id = level.Id(words, keyword);
        var (x, y) = (words.Number("x"), words.Number("y"));
        var data = new WheelItem.Data { Radius = DefaultRadius, Paddles = DefaultPaddles };
        // Options come in any order, and a repeated one overwrites the earlier: "radius 2 radius
        // 3" gives 3.
        while (words.Peek() is { } option)
        {
            switch (words.Word("an option"))
            {
                case "radius":
                    data.Radius = (float)words.Number("the radius");
                    break;
                case "paddles":
                    var n = words.Number("the paddle count");
                    // Tested before the cast, so 6.5, NaN and huge numbers never reach the int. A
                    // count of 13 passes here and is refused by Check.
                    data.Paddles = n == Math.Floor(n) && Math.Abs(n) <= 1000 ? (int)n : throw new FormatException($"the paddle count must be a whole number, not {n.ToString(CultureInfo.InvariantCulture)}");
                    break;
                case "motor":
                    data.Motor = (float)words.Number("the motor's speed");
                    break;
                default:
                    throw new FormatException($"unknown wheel option \"{option}\" (radius, paddles or motor)");
            }
        }

        // Checked before the item is added, so an out-of-range option fails while the script is
        // read and leaves no item behind.
        data.Check();
        level.Items.Add(ScriptLevel.Item(Template, id, x, y, null, (TypeKey, ScriptLevel.Object(data.ToJson()))));
    }

    public override bool Place(IKindEditing editing, IReadOnlyList<Vector2> points)
    {
        // Uses the last point, so the list must not be empty. The line names no options, which
        // makes it a default wheel.
        var at = editing.Snapped(points[^1]);
        editing.Add($"wheel {editing.NextId("wheel")} {ScriptLevel.Num(at.X)} {ScriptLevel.Num(at.Y)}");
        editing.Tell(PlacedText);
        return true;
    }

    /// <summary>
    /// Tests a full circle, so the gaps between paddles count too: radius 1 is hit up to 1.1 from
    /// the axle.
    /// </summary>
    public override bool Hits(StageRecord record, Vector2 world) => Vector2.Distance(world, KindShapes.At(record)) <= Read(record).Radius + 0.1f;

    public override bool StepSetting(IKindEditing editing, int index, string setting, int step)
    {
        var record = editing.Records[index];
        var data = Read(record);
        // Radius and paddles step within narrower limits than Check allows: a script may ask for
        // radius 4 or 2 paddles, while the steps are bounded by 3 and by 3 paddles.
        switch (setting)
        {
            case "radius":
                data.Radius = KindSteps.Step(data.Radius, step, 0.5f, 3f, 0.25f);
                break;
            case "paddles":
                data.Paddles = (int)KindSteps.Step(data.Paddles, step, 3f, WheelItem.Data.MaxPaddles, 1f);
                break;
            case "motor":
                data.Motor = KindSteps.Step(data.Motor, step, MotorSteps);
                break;
            default:
                return false;
        }

        var line = Line(record.Id, KindShapes.At(record), data);
        // Both lines come from the same formatter, so equal text means the step changed nothing
        // that would be written, and no edit is made.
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
        return setting switch
        {
            "radius" => ScriptLevel.Num(data.Radius),
            "paddles" => data.Paddles.ToString(CultureInfo.InvariantCulture),
            "motor" => data.Motor == 0f ? "-" : ScriptLevel.Num(data.Motor),
            _ => "",
        };
    }

    /// <summary>The script line of a wheel record, its options only where they differ from the defaults.</summary>
    public override string Line(StageRecord record) => Line(record.Id, KindShapes.At(record), Read(record));

    /// <summary>
    /// Radius 1.5 with 6 paddles and motor -45 writes the radius and motor options only.
    /// </summary>
    private static string Line(string id, Vector2 at, WheelItem.Data data)
    {
        var line = new StringBuilder($"wheel {id} {ScriptLevel.Num(at.X)} {ScriptLevel.Num(at.Y)}");
        if (data.Radius != DefaultRadius)
        {
            line.Append(" radius ").Append(ScriptLevel.Num(data.Radius));
        }

        if (data.Paddles != DefaultPaddles)
        {
            line.Append(" paddles ").Append(data.Paddles.ToString(CultureInfo.InvariantCulture));
        }

        if (data.Motor != 0f)
        {
            line.Append(" motor ").Append(ScriptLevel.Num(data.Motor));
        }

        return line.ToString();
    }

    /// <summary>
    /// Returns a fresh object on each call, so StepSetting can change it without touching the
    /// record. A stored payload is checked again and throws when broken.
    /// </summary>
    private WheelItem.Data Read(StageRecord record) =>
        KindShapes.Payload(record, TypeKey) is { } payload ? WheelItem.Data.Parse(payload) : new WheelItem.Data();

    /// <summary>
    /// Rebuild does nothing until the body, shape and axle are set, so an Awake that comes before
    /// these assignments is harmless; Deserialize then shapes the wheel.
    /// </summary>
    private static void Build(Entity e)
    {
        var (pin, body, shape, axle, picture) = MovingArt.Pinned(e, "Paddles", pinSize: 0.18f, angularDrag: 1.5f, friction: 0.3f);
        var item = e.AddComponent<WheelItem>();
        item.Pin = pin;
        item.Wheel = body;
        item.Shape = shape;
        item.Axle = axle;
        item.Picture = picture;
    }
}
