using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>
/// A gate: a solid bar (a kinematic body on its child "Leaf") that a switch opens. A sliding gate moves by
/// its travel (in its own frame) at its speed; a swinging one turns by its angle about the hinge at its
/// top end, its free end moving at its speed. It stays open. It moves by its velocity, so the solver
/// pushes what it meets, and stops exactly where it opens to; nothing is allocated per step. While shut its
/// stripes glow softly.
/// </summary>
public sealed class GateItem : Item, ISerializableItem, ISwitchedItem
{
    private Data data = new();
    private bool opening;
    private bool open;
    private float glow;

    public Stage? Stage { get; set; }

    /// <summary>The moving bar: its body, collider and picture.</summary>
    public RigidBody? Leaf { get; set; }

    public BoxCollider? Bar { get; set; }

    public SpriteRenderer? Art { get; set; }

    /// <summary>The track (a sliding gate) or the hinge bolt (a swinging one), fixed to the item.</summary>
    public SpriteRenderer? Track { get; set; }

    public SpriteRenderer? Hinge { get; set; }

    public Data Payload => data;

    public bool IsSwitchedOn => opening || open;

    /// <summary>Whether the gate has reached its open place.</summary>
    public bool IsOpen => open;

    public bool Swings => data.Swing != 0f;

    public void Deserialize(string text)
    {
        data = Data.Parse(text);
        Apply();
    }

    public string? Serialize() => data.ToJson();

    public void OnStageReady()
    {
    }

    /// <summary>A switch tripped: the gate starts opening (once).</summary>
    public void SwitchOn()
    {
        if (!opening && !open)
        {
            opening = true;
            Leaf?.WakeUp();
        }
    }

    /// <summary>Where the leaf stands open, in the item's frame: its place and turn.</summary>
    public (Vector2 At, float Degrees) OpenPose => Swings ? (HingeAt, data.Swing) : (data.Travel, 0f);

    private Vector2 HingeAt => Swings ? new Vector2(0, data.Height / 2f) : Vector2.Zero;

    protected override void FixedUpdate()
    {
        if (!opening || Leaf == null)
        {
            return;
        }

        var dt = Runtime.Time.FixedDeltaTime;
        var (at, degrees) = OpenPose;
        if (Swings)
        {
            var target = Transform.EulerZ + degrees;
            var left = DeltaAngle(Leaf.Rotation, target);
            var step = data.Speed / (data.Height * MathF.PI / 180f) * dt;
            if (MathF.Abs(left) <= step)
            {
                Arrive(Transform.TransformPoint(at), target, dt, left);
                return;
            }

            Leaf.AngularVelocity = MathF.Sign(left) * step / dt;
        }
        else
        {
            var target = Transform.TransformPoint(at);
            var left = target - Leaf.Position;
            var step = data.Speed * dt;
            if (left.Length() <= step)
            {
                Arrive(target, Transform.EulerZ, dt, 0f);
                return;
            }

            Leaf.Velocity = Vector2.Normalize(left) * data.Speed;
        }
    }

    protected override void Update()
    {
        // The stripes glow softly while it waits, so the player sees it is a gate and not a wall; its colour
        // only, since a transform moved anywhere makes the next physics step look at every body again.
        if (Art == null)
        {
            return;
        }

        if (open || opening)
        {
            Art.Color = Color.White;
            return;
        }

        glow += Runtime.Time.DeltaTime;
        var k = 0.88f + (0.12f * MathF.Sin(glow * 2.4f));
        Art.Color = new Color(1f, k, k * k, 1f);
    }

    // The last step's velocity lands the leaf on its open pose; the step after, it stands still there.
    private void Arrive(Vector2 world, float degrees, float dt, float degreesLeft)
    {
        if (Swings)
        {
            Leaf!.AngularVelocity = degreesLeft / dt;
            if (MathF.Abs(degreesLeft) < 1e-3f)
            {
                Leaf.AngularVelocity = 0f;
                Leaf.Rotation = degrees;
                Finish();
            }
        }
        else
        {
            var left = world - Leaf!.Position;
            Leaf.Velocity = left / dt;
            if (left.LengthSquared() < 1e-8f)
            {
                Leaf.Velocity = Vector2.Zero;
                Leaf.Position = world;
                Finish();
            }
        }
    }

    // The shortest turn from one angle to another, in degrees, −180 to 180.
    private static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    private void Finish()
    {
        opening = false;
        open = true;
    }

    private void Apply()
    {
        var size = new Vector2(data.Width, data.Height);
        if (Leaf != null)
        {
            Leaf.Transform.LocalPosition = new Vector3(HingeAt, 0);
            Leaf.Transform.LocalRotation = Quaternion.Identity;
        }

        var offset = -HingeAt;
        if (Bar != null)
        {
            Bar.Size = size;
            Bar.Offset = offset;
        }

        if (Art != null)
        {
            Art.Size = size;
            Art.Transform.LocalPosition = new Vector3(offset, 0);
        }

        if (Hinge != null)
        {
            Hinge.Entity.SetActive(Swings);
            Hinge.Transform.LocalPosition = new Vector3(HingeAt, 0);
            Hinge.Size = new Vector2(MathF.Max(0.22f, data.Width * 0.9f));
        }

        if (Track != null)
        {
            // A faint groove from the closed place to the open one, the bar's width wide.
            Track.Entity.SetActive(!Swings && data.Travel.LengthSquared() > 1e-6f);
            var length = data.Travel.Length() + data.Height;
            Track.Transform.LocalPosition = new Vector3(data.Travel / 2f, 0);
            Track.Transform.LocalRotation = Transform.RotationZ(MathF.Atan2(data.Travel.X, -data.Travel.Y) * 180f / MathF.PI);
            Track.Size = new Vector2(data.Width + 0.12f, length);
        }
    }

    /// <summary>The gate's payload: the bar's size, its travel or swing, its speed.</summary>
    public sealed class Data
    {
        public const float MinSide = 0.1f;
        public const float MaxSide = 12f;
        public const float MaxTravel = 24f;
        public const float MaxSpeed = 20f;

        public float Width = GateKind.DefaultWidth;
        public float Height = GateKind.DefaultHeight;

        /// <summary>How far a sliding gate moves, in its own frame.</summary>
        public Vector2 Travel = new(0, GateKind.DefaultHeight);

        /// <summary>Degrees a swinging gate turns about its top end (counter-clockwise); 0 for a sliding gate.</summary>
        public float Swing;

        /// <summary>Units per second of the bar (of its free end, for a swinging gate).</summary>
        public float Speed = GateKind.DefaultSpeed;

        /// <summary>Reads a payload; a broken one or a value out of range throws <see cref="JsonException"/> or <see cref="FormatException"/>.</summary>
        public static Data Parse(string text)
        {
            using var doc = JsonDocument.Parse(text, SplineJson.Options);
            var root = doc.RootElement;
            var data = new Data
            {
                Width = SplineJson.Float(root, "width"),
                Height = SplineJson.Float(root, "height"),
                Travel = SplineJson.Vector(root, "travel"),
                Swing = SplineJson.Float(root, "swing"),
                Speed = SplineJson.Float(root, "speed"),
            };
            BallItem.Data.Check("width", data.Width, MinSide, MaxSide);
            BallItem.Data.Check("height", data.Height, MinSide, MaxSide);
            BallItem.Data.Check("travel", data.Travel.Length(), 0f, MaxTravel);
            BallItem.Data.Check("swing", data.Swing, -180f, 180f);
            BallItem.Data.Check("speed", data.Speed, 0.05f, MaxSpeed);
            return data;
        }

        public string ToJson() => SplineJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("width", Width);
            w.WriteNumber("height", Height);
            SplineJson.WriteVector(w, "travel", Travel);
            w.WriteNumber("swing", Swing);
            w.WriteNumber("speed", Speed);
            w.WriteEndObject();
        });
    }
}
