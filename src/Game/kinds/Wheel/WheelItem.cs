using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>
/// A paddle wheel: a hub with paddles on an axle at the item's place, held still until the simulation
/// starts. A free wheel (motor 0) is turned by the water that falls on its paddles and carries it round
/// between them; a driven one turns at its motor's speed (counter-clockwise positive, degrees per second)
/// and scoops or lifts what it meets. The wheel is a body of its own under the item, drawn as one picture.
/// </summary>
public sealed class WheelItem : Item, ISerializableItem, IMovingItem
{
    public const float PaddleWidth = 0.16f;

    /// <summary>The most torque a motor gives: enough to lift a paddle full of water.</summary>
    public const float MotorTorque = 60f;

    private Data data = new();
    private bool moving;

    public Stage? Stage { get; set; }

    /// <summary>The wheel's body, its shape, its axle and its picture (set by the template).</summary>
    public RigidBody? Wheel { get; set; }

    public PolygonCollider? Shape { get; set; }

    public HingeJoint? Axle { get; set; }

    public SpriteRenderer? Picture { get; set; }

    /// <summary>The pin's picture, which beats gently while the piece waits for the water, so the player sees it can turn.</summary>
    public Transform? Pin { get; set; }

    public Data Payload => data;

    public bool IsMoving => moving;

    /// <summary>How far the wheel has turned since it started, in degrees, counter-clockwise.</summary>
    public float Angle => Axle?.Angle ?? 0f;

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
        if (Wheel != null)
        {
            Wheel.BodyType = BodyType.Dynamic;
        }
    }

    protected override void Awake() => Rebuild();

    protected override void Update() => MovingArt.Beat(Pin, moving, Time.Time);

    /// <summary>The hub's radius for a wheel of <paramref name="radius"/>.</summary>
    public static float HubRadius(float radius) => MathF.Max(0.16f, radius * 0.22f);

    private void Rebuild()
    {
        if (Wheel == null || Shape == null || Axle == null)
        {
            return;
        }

        var (r, hub) = (data.Radius, HubRadius(data.Radius));
        var paths = new List<IReadOnlyList<Vector2>>(data.Paddles + 1);
        var ring = new Vector2[8];
        for (var i = 0; i < ring.Length; i++)
        {
            var a = i * MathF.Tau / ring.Length;
            ring[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * hub;
        }

        paths.Add(ring);
        for (var i = 0; i < data.Paddles; i++)
        {
            var a = i * MathF.Tau / data.Paddles;
            var along = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var across = new Vector2(-along.Y, along.X) * (PaddleWidth / 2f);
            var (from, to) = (along * hub * 0.8f, along * r);
            paths.Add([from - across, to - across, to + across, from + across]);
        }

        Shape.SetPaths(paths);
        Wheel.Mass = (1.5f * r) + (0.1f * data.Paddles);
        Axle.MaxMotorTorque = MotorTorque;
        Axle.MotorSpeed = data.Motor;
        Axle.UseMotor = data.Motor != 0f;
        if (Picture != null)
        {
            Picture.Sprite = MovingArt.WheelSprite(Runtime, r, data.Paddles, PaddleWidth, hub);
            var size = MovingArt.WheelPictureSize(r);
            Picture.Size = new Vector2(size, size);
        }
    }

    /// <summary>The payload: the paddles' reach, how many there are and the motor's speed (0 for a free wheel).</summary>
    public sealed class Data
    {
        public const float MaxRadius = 4f;
        public const int MaxPaddles = 12;
        public const float MaxMotor = 720f;

        public float Radius = 1f;
        public int Paddles = 6;
        public float Motor;

        /// <summary>Reads a payload; a broken one throws <see cref="JsonException"/> or <see cref="FormatException"/>.</summary>
        public static Data Parse(string text)
        {
            using var doc = JsonDocument.Parse(text, SplineJson.Options);
            var root = doc.RootElement;
            return new Data
            {
                Radius = SplineJson.Float(root, "radius"),
                Paddles = SplineJson.Int(root, "paddles"),
                Motor = SplineJson.Float(root, "motor"),
            }.Check();
        }

        /// <summary>The data when it makes a wheel, else a <see cref="FormatException"/> naming what does not.</summary>
        public Data Check()
        {
            if (Radius < 0.3f || Radius > MaxRadius)
            {
                throw new FormatException($"a wheel's radius must be from 0.3 to {Num(MaxRadius)}, not {Num(Radius)}");
            }

            if (Paddles < 2 || Paddles > MaxPaddles)
            {
                throw new FormatException($"a wheel has from 2 to {MaxPaddles} paddles, not {Paddles.ToString(CultureInfo.InvariantCulture)}");
            }

            if (MathF.Abs(Motor) > MaxMotor)
            {
                throw new FormatException($"a wheel's motor turns at most {Num(MaxMotor)} degrees a second either way, not {Num(Motor)}");
            }

            return this;
        }

        public string ToJson() => SplineJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("radius", Radius);
            w.WriteNumber("paddles", Paddles);
            w.WriteNumber("motor", Motor);
            w.WriteEndObject();
        });

        private static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
