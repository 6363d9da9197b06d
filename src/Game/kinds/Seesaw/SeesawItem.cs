using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>
/// A seesaw: a wooden plank on a hinge at the item's place, held level until the simulation starts, then
/// tipped by whatever lands on it (water, a line), within its limits when it has them. A counterweight
/// hangs under one end when asked for, so the plank rests down on that side until enough weight comes onto
/// the other. The plank is a body of its own under the item; the stand under the pin is drawn only.
/// </summary>
public sealed class SeesawItem : Item, ISerializableItem, IMovingItem
{
    public const float Thickness = 0.16f;

    /// <summary>The plank's mass per unit of length, and the counterweight's.</summary>
    public const float MassPerLength = 0.15f;

    public const float WeightMass = 0.5f;

    public const float WeightSize = 0.42f;

    private Data data = new();
    private bool moving;

    public Stage? Stage { get; set; }

    /// <summary>The plank's body, its shape, its hinge and its pictures (set by the template).</summary>
    public RigidBody? Plank { get; set; }

    public PolygonCollider? Shape { get; set; }

    public HingeJoint? Hinge { get; set; }

    public SpriteRenderer? PlankSprite { get; set; }

    public SpriteRenderer? WeightSprite { get; set; }

    /// <summary>The pin's picture, which beats gently while the piece waits for the water, so the player sees it can turn.</summary>
    public Transform? Pin { get; set; }

    public Data Payload => data;

    public bool IsMoving => moving;

    /// <summary>The plank's turn from level, in degrees, counter-clockwise.</summary>
    public float Angle => Hinge?.Angle ?? 0f;

    public void Deserialize(string text)
    {
        data = Data.Parse(text);
        Rebuild();
    }

    public string? Serialize() => data.ToJson();

    public void OnStageReady()
    {
    }

    public void StartMoving()
    {
        moving = true;
        if (Plank != null)
        {
            Plank.BodyType = BodyType.Dynamic;
        }
    }

    protected override void Awake() => Rebuild();

    protected override void Update() => MovingArt.Beat(Pin, moving, Time.Time);

    /// <summary>The plank's shape, mass, pictures and limits from the payload.</summary>
    private void Rebuild()
    {
        if (Plank == null || Shape == null || Hinge == null)
        {
            return;
        }

        var (left, right) = data.Ends;
        List<IReadOnlyList<Vector2>> paths = [Box(new Vector2((left + right) / 2f, 0f), new Vector2(right - left, Thickness))];
        if (data.Weight != 0)
        {
            paths.Add(Box(WeightAt(data), new Vector2(WeightSize, WeightSize)));
        }

        Shape.SetPaths(paths);
        Plank.Mass = (MassPerLength * data.Length) + (data.Weight != 0 ? WeightMass : 0f);
        Hinge.LowerAngle = data.Lower;
        Hinge.UpperAngle = data.Upper;
        Hinge.UseLimits = data.Limits;
        if (PlankSprite != null)
        {
            var size = new Vector2(data.Length + 0.04f, Thickness + 0.08f);
            PlankSprite.Sprite = MovingArt.PlankSprite(Runtime, size, MovingArt.Plank.Wood);
            PlankSprite.Size = size;
            PlankSprite.Pivot = new Vector2((0.02f + (data.Pivot * data.Length)) / size.X, 0.5f);
        }

        // The counterweight's picture is made only for a plank that has one (see the template).
        if (data.Weight != 0)
        {
            WeightSprite ??= MovingArt.Piece(Plank.Entity, "Weight", MovingArt.Weight, new Vector2(WeightSize + 0.06f, WeightSize + 0.06f), Vector2.Zero, order: 2);
            WeightSprite.Transform.LocalPosition = new Vector3(WeightAt(data), 0f);
        }

        WeightSprite?.Entity.SetActive(data.Weight != 0);
    }

    /// <summary>Where the counterweight hangs, under its end of the plank.</summary>
    public static Vector2 WeightAt(Data data)
    {
        var (left, right) = data.Ends;
        var x = data.Weight < 0 ? left + (WeightSize / 2f) : right - (WeightSize / 2f);
        return new Vector2(x, -(Thickness + WeightSize) / 2f);
    }

    private static Vector2[] Box(Vector2 centre, Vector2 size)
    {
        var h = size / 2f;
        return [centre + new Vector2(-h.X, -h.Y), centre + new Vector2(h.X, -h.Y), centre + new Vector2(h.X, h.Y), centre + new Vector2(-h.X, h.Y)];
    }

    /// <summary>The payload: the plank's length, where the pin sits along it (0 its left end, 1 its right), the limits and the counterweight's side.</summary>
    public sealed class Data
    {
        public const float MaxLength = 12f;

        public float Length = 3f;
        public float Pivot = 0.5f;
        public bool Limits;
        public float Lower;
        public float Upper;
        public string Counterweight = "";

        /// <summary>−1 for a counterweight on the left, 1 on the right, 0 for none.</summary>
        public int Weight => Counterweight switch { "left" => -1, "right" => 1, _ => 0 };

        /// <summary>The plank's ends along its length, in the pin's frame.</summary>
        public (float Left, float Right) Ends => (-Pivot * Length, (1f - Pivot) * Length);

        /// <summary>Reads a payload; a broken one throws <see cref="JsonException"/> or <see cref="FormatException"/>.</summary>
        public static Data Parse(string text)
        {
            using var doc = JsonDocument.Parse(text, SplineJson.Options);
            var root = doc.RootElement;
            var data = new Data
            {
                Length = SplineJson.Float(root, "length"),
                Pivot = SplineJson.Float(root, "pivot"),
                Limits = SplineJson.Bool(root, "limits"),
                Lower = SplineJson.Float(root, "lower"),
                Upper = SplineJson.Float(root, "upper"),
                Counterweight = SplineJson.Text(root, "counterweight"),
            };
            return data.Check();
        }

        /// <summary>The data when it makes a seesaw, else a <see cref="FormatException"/> naming what does not.</summary>
        public Data Check()
        {
            if (Length < 0.5f || Length > MaxLength)
            {
                throw new FormatException($"a seesaw's length must be from 0.5 to {Num(MaxLength)}, not {Num(Length)}");
            }

            if (Pivot < 0f || Pivot > 1f)
            {
                throw new FormatException($"a seesaw's pivot must be from 0 (its left end) to 1 (its right end), not {Num(Pivot)}");
            }

            if (MathF.Abs(Lower) > 180f || MathF.Abs(Upper) > 180f || Lower > Upper)
            {
                throw new FormatException($"a seesaw's limits must run from low to high within -180 to 180 degrees, not {Num(Lower)} to {Num(Upper)}");
            }

            if (Counterweight is not ("" or "left" or "right"))
            {
                throw new FormatException($"a seesaw's counterweight must be left or right, not \"{Counterweight}\"");
            }

            return this;
        }

        public string ToJson() => SplineJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("length", Length);
            w.WriteNumber("pivot", Pivot);
            w.WriteBoolean("limits", Limits);
            w.WriteNumber("lower", Lower);
            w.WriteNumber("upper", Upper);
            w.WriteString("counterweight", Counterweight);
            w.WriteEndObject();
        });

        private static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
