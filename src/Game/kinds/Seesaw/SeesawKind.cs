/*
 * Carries a seesaw between its script line, its level record and its entity. Parse turns a line
 * into SeesawItem.Data and stores it as JSON under TypeKey; Line goes back from the record to
 * text. The editor methods work through that text: Place adds a new line, and StepSetting reads
 * the record, changes one value and puts the rewritten line back at the same index. Nothing is
 * kept between calls, as Read takes the data from the record each time. Register supplies the
 * sprites and ties Build to the template name.
 */
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>
/// A seesaw or lever (template "Seesaw", its own). Script: <c>seesaw [ID] X Y [length L] [pivot P]
/// [limits LOW HIGH] [weight left|right]</c>: a plank L long (3) pinned at X Y, the pin P along it (0 its
/// left end, 1 its right; 0.5), turning freely or from LOW to HIGH degrees (counter-clockwise positive),
/// with a counterweight under its left or right end. The editor places a level plank with limits of 20
/// degrees each way; its settings step the length, the pivot, the limits and the counterweight.
/// </summary>
public sealed class SeesawKind : ItemKind
{
    public const string TemplateName = "Seesaw";

    /// <summary>
    /// Parse fills these in for options left out, and the private Line leaves out options equal to
    /// them. Both have to use the same constants, or a line would not read back as the same seesaw.
    /// </summary>
    private const float DefaultLength = 3f;
    private const float DefaultPivot = 0.5f;

    /// <summary>
    /// Zero stands for no limits: StepSetting clears Limits when a step lands on it, and starts
    /// from it when the seesaw turns freely.
    /// </summary>
    private static readonly float[] LimitSteps = [0f, 10f, 20f, 30f, 45f];
    private static readonly string[] WeightSteps = ["", "left", "right"];

    public override string Name => "Seesaw";

    public override string Template => TemplateName;

    public override string TypeKey => typeof(SeesawItem).FullName!;

    public override IReadOnlyList<string> Keywords => ["seesaw"];

    public override KindGesture Gesture => KindGesture.Point;

    public override string? Icon => MovingArt.Stand;

    public override KindHandles Handles => KindHandles.Move | KindHandles.Delete | KindHandles.Ring;

    public override IReadOnlyList<string> Settings => ["length", "pivot", "limits", "weight"];

    public override void Register(Runtime runtime)
    {
        MovingArt.Register(SpriteRegistry.Of(runtime));
        runtime.Assets.RegisterTemplate(Stage.ItemsPath + TemplateName, Build);
    }

    public override void Parse(string keyword, ScriptWords words, ScriptLevel level)
    {
        var id = level.Id(words, keyword);
        var (x, y) = (words.Number("x"), words.Number("y"));
        var data = new SeesawItem.Data { Length = DefaultLength, Pivot = DefaultPivot };
        // Options may come in whatever order, and a repeated one overwrites the earlier value.
        // Peek keeps the word for the error message; Word then consumes it.
        while (words.Peek() is { } option)
        {
            switch (words.Word("an option"))
            {
                case "length":
                    data.Length = (float)words.Number("the length");
                    break;
                case "pivot":
                    data.Pivot = (float)words.Number("the pivot");
                    break;
                case "limits":
                    data.Limits = true;
                    data.Lower = (float)words.Number("the lower limit");
                    data.Upper = (float)words.Number("the upper limit");
                    break;
                case "weight":
                    data.Counterweight = words.Word("the counterweight's side");
                    break;
                default:
                    throw new FormatException($"unknown seesaw option \"{option}\" (length, pivot, limits or weight)");
            }
        }

        // Runs after the last option, so it sees the final values whatever their order, and before
        // the item joins the level.
        data.Check();
        level.Items.Add(ScriptLevel.Item(Template, id, x, y, null, (TypeKey, ScriptLevel.Object(data.ToJson()))));
    }

    public override bool Place(IKindEditing editing, IReadOnlyList<Vector2> points)
    {
        var at = editing.Snapped(points[^1]);
        // Length, pivot and weight are left out and so take their defaults; the limits must be
        // written, as a line without them turns freely.
        editing.Add($"seesaw {editing.NextId("seesaw")} {ScriptLevel.Num(at.X)} {ScriptLevel.Num(at.Y)} limits -20 20");
        editing.Tell(PlacedText);
        return true;
    }

    public override bool Hits(StageRecord record, Vector2 world)
    {
        var data = Read(record);
        var p = world - KindShapes.At(record);
        var (left, right) = data.Ends;
        // p is measured from the pin. The plank is tested as if level, with 0.1 to spare past each
        // end and 0.35 above and below; the second part adds the lower half of a circle of radius
        // 0.6 around the pin. So (0, -0.5) hits through the second part alone, and (0, 0.5)
        // misses.
        return (p.X >= left - 0.1f && p.X <= right + 0.1f && MathF.Abs(p.Y) < 0.35f) || (p.Length() < 0.6f && p.Y < 0f);
    }

    public override bool StepSetting(IKindEditing editing, int index, string setting, int step)
    {
        var record = editing.Records[index];
        var data = Read(record);
        switch (setting)
        {
            case "length":
                data.Length = KindSteps.Step(data.Length, step, 1f, 8f, 0.5f);
                break;
            case "pivot":
                data.Pivot = KindSteps.Step(data.Pivot, step, 0.1f, 0.9f, 0.1f);
                break;
            case "limits":
                // Steps from the upper limit alone and mirrors the result, so -10 to 30 stepped to
                // 45 becomes -45 to 45, and a result of 0 removes the limits.
                var limit = KindSteps.Step(data.Limits ? data.Upper : 0f, step, LimitSteps);
                (data.Limits, data.Lower, data.Upper) = (limit > 0f, -limit, limit);
                break;
            case "weight":
                data.Counterweight = KindSteps.Step(data.Counterweight, step, WeightSteps);
                break;
            default:
                return false;
        }

        var line = Line(record.Id, KindShapes.At(record), data);
        // Both sides come from the same formatter, so a step that changes nothing the line shows
        // leaves the document untouched and returns false.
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
            "length" => ScriptLevel.Num(data.Length),
            "pivot" => ScriptLevel.Num(data.Pivot),
            "limits" => data.Limits ? $"{ScriptLevel.Num(data.Lower)} / {ScriptLevel.Num(data.Upper)}" : "-",
            "weight" => data.Counterweight.Length > 0 ? data.Counterweight : "-",
            _ => "",
        };
    }

    /// <summary>The script line of a seesaw record, its options only where they differ from the defaults.</summary>
    public override string Line(StageRecord record) => Line(record.Id, KindShapes.At(record), Read(record));

    private static string Line(string id, Vector2 at, SeesawItem.Data data)
    {
        var line = new StringBuilder($"seesaw {id} {ScriptLevel.Num(at.X)} {ScriptLevel.Num(at.Y)}");
        if (data.Length != DefaultLength)
        {
            line.Append(" length ").Append(ScriptLevel.Num(data.Length));
        }

        if (data.Pivot != DefaultPivot)
        {
            line.Append(" pivot ").Append(ScriptLevel.Num(data.Pivot));
        }

        if (data.Limits)
        {
            line.Append(" limits ").Append(ScriptLevel.Num(data.Lower)).Append(' ').Append(ScriptLevel.Num(data.Upper));
        }

        if (data.Counterweight.Length > 0)
        {
            line.Append(" weight ").Append(data.Counterweight);
        }

        return line.ToString();
    }

    /// <summary>
    /// A record in which no payload is found under TypeKey counts as a new Data instead of failing.
    /// </summary>
    private SeesawItem.Data Read(StageRecord record) =>
        KindShapes.Payload(record, TypeKey) is { } payload ? SeesawItem.Data.Parse(payload) : new SeesawItem.Data();

    private static void Build(Entity e)
    {
        var (pin, body, shape, hinge, picture) = MovingArt.Pinned(e, "Plank", pinSize: 0.2f, angularDrag: 0.6f, friction: 0.25f);
        var item = e.AddComponent<SeesawItem>();
        item.Pin = pin;
        item.Plank = body;
        item.Shape = shape;
        item.Hinge = hinge;
        item.PlankSprite = picture;
    }
}
