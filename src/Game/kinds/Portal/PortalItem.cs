using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>
/// One ring of a portal pair, linked by name to its twin. A drop or body entering the ring leaves the
/// twin at the same place in the twin's ring, its velocity turned by the rings' angle difference. A body
/// that has just come out of a ring is let be by both rings for <see cref="CoolDown"/> seconds, so it never
/// flies back and forth between them.
/// </summary>
public sealed class PortalItem : Item, ISerializableItem
{
    /// <summary>Seconds a body that came out of a ring is left alone by the pair.</summary>
    public const float CoolDown = 0.4f;

    public const int SparkCount = 3;

    private const int RecentSlots = 32;

    private readonly RigidBody?[] recent = new RigidBody?[RecentSlots];
    private readonly float[] recentAt = new float[RecentSlots];
    private readonly SpriteRenderer?[] sparks = new SpriteRenderer?[SparkCount];
    private int nextRecent;
    private Data data = new();
    private float swirl;

    public Stage? Stage { get; set; }

    public Data Payload => data;

    public CircleCollider? Mouth { get; set; }

    public SpriteRenderer? Ring { get; set; }

    public SpriteRenderer? Core { get; set; }

    /// <summary>The twin found by the first link once the stage is ready; null for a ring without one.</summary>
    public PortalItem? Twin { get; private set; }

    /// <summary>Drops and bodies sent through to the twin so far.</summary>
    public int Sent { get; private set; }

    public void SetSpark(int index, SpriteRenderer spark) => sparks[index] = spark;

    public void Deserialize(string text)
    {
        data = Data.Parse(text);
        if (Mouth != null)
        {
            Mouth.Radius = data.radius;
        }

        var d = data.radius * 2f;
        if (Ring != null)
        {
            Ring.Size = new Vector2(d + 0.2f, d + 0.2f);
        }

        if (Core != null)
        {
            Core.Size = new Vector2(d - 0.05f, d - 0.05f);
        }
    }

    public string? Serialize() => data.ToJson();

    public void OnStageReady()
    {
        Twin = null;
        if (data.links.Count == 0)
        {
            return;
        }

        var found = Stage?.FindItemByID(data.links[0]);
        Twin = found?.GetComponent<PortalItem>();
        if (Twin == null || Twin == this)
        {
            Twin = null;
            Log.Warning($"Portal \"{Id}\": its link \"{data.links[0]}\" is no other portal; nothing goes through it.");
        }
    }

    /// <summary>Whether the body came out of this ring less than <see cref="CoolDown"/> seconds ago.</summary>
    public bool JustArrived(RigidBody body)
    {
        var now = Runtime.Time.Time;
        for (var i = 0; i < RecentSlots; i++)
        {
            if (recent[i] == body && now - recentAt[i] < CoolDown)
            {
                return true;
            }
        }

        return false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var twin = Twin;
        var body = other.AttachedRigidBody;
        if (twin == null || body == null || body.BodyType != BodyType.Dynamic || !other.Entity.ActiveSelf || JustArrived(body) || twin.JustArrived(body))
        {
            return;
        }

        var turn = twin.Transform.EulerZ - Transform.EulerZ;
        var scale = twin.data.radius / data.radius;
        var offset = WaterPieces.Turn(body.Position - Transform.Position2D, turn) * scale;
        var velocity = WaterPieces.Turn(body.Velocity, turn);
        twin.Arrive(body);
        body.Position = twin.Transform.Position2D + offset;
        body.Velocity = velocity;
        if (!body.FreezeRotation)
        {
            body.Rotation += turn;
        }

        Sent++;
    }

    protected override void LateUpdate()
    {
        swirl = (swirl + (Runtime.Time.DeltaTime * 1.6f)) % (2f * MathF.PI);
        for (var i = 0; i < sparks.Length; i++)
        {
            if (sparks[i] is not { } spark)
            {
                continue;
            }

            // Sparks circle inwards round the core: the ring draws things in.
            var phase = swirl + (i * 2f * MathF.PI / SparkCount);
            var r = data.radius * (0.35f + (0.3f * (0.5f + (0.5f * MathF.Sin(phase * 0.5f)))));
            spark.Transform.LocalPosition = new Vector3(MathF.Cos(phase) * r, MathF.Sin(phase) * r, 0);
            spark.Color = Color.White.WithAlpha(0.5f + (0.4f * MathF.Sin(phase)));
        }
    }

    private void Arrive(RigidBody body)
    {
        recent[nextRecent] = body;
        recentAt[nextRecent] = Runtime.Time.Time;
        nextRecent = (nextRecent + 1) % RecentSlots;
    }

    /// <summary>A ring's payload in a level document.</summary>
    public sealed class Data
    {
        public const float DefaultRadius = 0.6f;

        public float radius = DefaultRadius;
        public List<string> links = [];

        /// <summary>Reads a payload; a broken one throws <see cref="JsonException"/> or <see cref="FormatException"/>.</summary>
        public static Data Parse(string text)
        {
            using var doc = JsonDocument.Parse(text, SplineJson.Options);
            var root = doc.RootElement;
            return root.ValueKind != JsonValueKind.Object
                ? throw new FormatException("a portal's payload must be an object")
                : new Data
                {
                    radius = WaterPieces.Number(root, "radius", DefaultRadius, 0.25f, 5f),
                    links = WaterPieces.Links(root),
                };
        }

        public string ToJson() => SplineJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("radius", radius);
            WaterPieces.WriteLinks(w, links);
            w.WriteEndObject();
        });
    }
}
