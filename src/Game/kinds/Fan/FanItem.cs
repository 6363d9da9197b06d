using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Tessel;
using Tintrill.Items;
using Tintrill.Water;

namespace Tintrill.Kinds;

/// <summary>
/// A fan: a field in front of its housing (along its up axis, <see cref="Data.Length"/> long and
/// <see cref="Data.Width"/> wide) that pushes drops and light bodies along its direction every physics
/// step, with an acceleration of <see cref="Data.Strength"/> at the housing falling off evenly to nothing
/// at the field's end. The air is drawn as streaks drifting out of the housing.
/// </summary>
public sealed class FanItem : Item, ISerializableItem
{
    /// <summary>Bodies heavier than this (crates, cups) stand in the wind; drops, lines and balls are blown.</summary>
    public const float LightMass = 1f;

    public const int StreakCount = 10;

    private const int MaxBodies = 16;

    private readonly Collider?[] hits = new Collider?[MaxBodies];
    private readonly RigidBody?[] pushed = new RigidBody?[MaxBodies];
    private readonly SpriteRenderer?[] streaks = new SpriteRenderer?[StreakCount];
    private WaterDrop[] blown = new WaterDrop[64];
    private DropPlaces? places;
    private Data data = new();
    private int bodyMask;
    private float spin;
    private float drift;

    public Stage? Stage { get; set; }

    public Data Payload => data;

    /// <summary>The blades, turning.</summary>
    public SpriteRenderer? Blades { get; set; }

    public SpriteRenderer? Housing { get; set; }

    /// <summary>The housing's solid box: water that falls onto the fan lands on it.</summary>
    public BoxCollider? Solid { get; set; }

    /// <summary>The air's streaks, made with the template (<see cref="StreakCount"/> of them).</summary>
    public IReadOnlyList<SpriteRenderer?> Streaks => streaks;

    /// <summary>The direction the air blows, in the world.</summary>
    public Vector2 Direction
    {
        get
        {
            var up = Vector3.Transform(Vector3.UnitY, Transform.Rotation);
            return new Vector2(up.X, up.Y);
        }
    }

    /// <summary>The acceleration the field gives at a world point: zero outside it.</summary>
    public float PushAt(Vector2 world)
    {
        var local = WaterPieces.Turn(world - Transform.Position2D, -Transform.EulerZ);
        if (local.Y < 0f || local.Y > data.Length || MathF.Abs(local.X) > data.Width / 2f)
        {
            return 0f;
        }

        return data.Strength * (1f - (local.Y / data.Length));
    }

    public void SetStreak(int index, SpriteRenderer streak) => streaks[index] = streak;

    public void Deserialize(string text)
    {
        data = Data.Parse(text);
        if (Solid != null)
        {
            Solid.Size = new Vector2(data.Width, FanKind.HousingDepth);
        }

        if (Housing != null)
        {
            Housing.Size = new Vector2(data.Width + 0.1f, FanKind.HousingDepth + 0.12f);
        }

        if (Blades != null)
        {
            Blades.Size = new Vector2(data.Width * 0.9f, FanKind.HousingDepth * 0.7f);
        }
    }

    public string? Serialize() => data.ToJson();

    public void OnStageReady()
    {
    }

    protected override void Awake()
    {
        places = DropPlaces.Of(Runtime);
        bodyMask = PhysicsLayers.DefaultRaycastLayers & ~PhysicsLayers.MaskOf(PhysicsLayers.Water);
    }

    protected override void FixedUpdate()
    {
        if (data.Strength == 0f || WaterContext.IsEditMode(Runtime))
        {
            return;
        }

        var direction = Direction;
        var centre = Transform.Position2D + (direction * (data.Length / 2f));
        var count = places!.DropsIn(centre, new Vector2(data.Width / 2f, data.Length / 2f), Transform.EulerZ, ref blown);
        for (var i = 0; i < count; i++)
        {
            var drop = blown[i];
            blown[i] = null!;
            if (drop.Rig2D is { } body)
            {
                body.AddForce(direction * (PushAt(drop.Transform.Position2D) * body.Mass));
            }
        }

        var reach = MathF.Sqrt((data.Length * data.Length / 4f) + (data.Width * data.Width / 4f));
        count = Runtime.Physics.OverlapCircle(centre, reach, hits, bodyMask, includeTriggers: false);
        var bodies = 0;
        for (var i = 0; i < count; i++)
        {
            var body = hits[i]!.AttachedRigidBody;
            hits[i] = null;
            if (body == null || body.BodyType != BodyType.Dynamic || body.Mass > LightMass || Array.IndexOf(pushed, body, 0, bodies) >= 0)
            {
                continue;
            }

            pushed[bodies++] = body;
            var push = PushAt(body.Position);
            if (push != 0f)
            {
                body.AddForce(direction * (push * body.Mass));
            }
        }

        Array.Clear(pushed, 0, bodies);
    }

    protected override void LateUpdate()
    {
        var dt = Runtime.Time.DeltaTime;
        var speed = MathF.Min(1f, MathF.Abs(data.Strength) / 20f);
        spin = (spin + (dt * (2f + (10f * speed)))) % (2f * MathF.PI);
        if (Blades != null)
        {
            // The blades seen from the side: their width breathes as they turn.
            var w = data.Width * 0.9f * (0.55f + (0.45f * MathF.Abs(MathF.Cos(spin))));
            Blades.Size = new Vector2(w, FanKind.HousingDepth * 0.7f);
        }

        drift = (drift + (dt * (0.35f + (0.5f * speed)))) % 1f;
        for (var i = 0; i < streaks.Length; i++)
        {
            if (streaks[i] is not { } streak)
            {
                continue;
            }

            // Each streak rides out along the field at its own phase and side, fading as the air weakens.
            var t = (drift + (i * 0.618f)) % 1f;
            var side = ((((i * 0.382f) % 1f) * 2f) - 1f) * data.Width * 0.4f;
            var length = 0.25f + (0.35f * (1f - t));
            streak.Transform.LocalPosition = new Vector3(side, FanKind.HousingDepth + (t * (data.Length - length)) + (length / 2f), 0);
            streak.Size = new Vector2(0.09f, length);
            streak.Color = FanKind.Air.WithAlpha(data.Strength == 0f ? 0f : 0.85f * (1f - t) * MathF.Min(1f, t * 6f));
        }
    }

    /// <summary>The fan's payload in a level document.</summary>
    public sealed class Data
    {
        public const float DefaultLength = 4f;
        public const float DefaultWidth = 1.2f;
        public const float DefaultStrength = 25f;

        public float Length = DefaultLength;
        public float Width = DefaultWidth;
        public float Strength = DefaultStrength;

        /// <summary>Reads a payload; a broken one throws <see cref="JsonException"/> or <see cref="FormatException"/>.</summary>
        public static Data Parse(string text)
        {
            using var doc = JsonDocument.Parse(text, SplineJson.Options);
            var root = doc.RootElement;
            return root.ValueKind != JsonValueKind.Object
                ? throw new FormatException("a fan's payload must be an object")
                : new Data
                {
                    Length = WaterPieces.Number(root, "length", DefaultLength, 0.5f, 30f),
                    Width = WaterPieces.Number(root, "width", DefaultWidth, 0.4f, 10f),
                    Strength = WaterPieces.Number(root, "strength", DefaultStrength, -100f, 100f),
                };
        }

        public string ToJson() => SplineJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("length", Length);
            w.WriteNumber("width", Width);
            w.WriteNumber("strength", Strength);
            w.WriteEndObject();
        });
    }
}
