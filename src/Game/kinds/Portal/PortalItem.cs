using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Tessel;
using Tintrill.Water;

namespace Tintrill.Kinds;

/// <summary>
/// One ring of a portal pair, linked by name to its twin. A drop or body coming into the ring leaves the
/// twin at the same place in the twin's ring, its velocity turned by the rings' angle difference. What
/// comes out of a ring is counted as in it already, so it must leave the ring before it can go back; and
/// a body that has just come out is let be by both rings for <see cref="CoolDown"/> seconds, so nothing
/// flies back and forth between them. The rings look for drops in the water and bodies by a query, every
/// physics step, rather than with sensors (see <see cref="WaterPieces.DropsIn"/>).
/// </summary>
public sealed class PortalItem : Item, ISerializableItem
{
    /// <summary>Seconds a body that came out of a ring is left alone by the pair.</summary>
    public const float CoolDown = 0.1f;

    public const int SparkCount = 3;

    private const int RecentSlots = 32;

    private const int MaxBodies = 8;

    private readonly RigidBody?[] recent = new RigidBody?[RecentSlots];
    private readonly Collider?[] hits = new Collider?[MaxBodies];
    private readonly RigidBody?[] bodiesIn = new RigidBody?[MaxBodies];
    private readonly RigidBody?[] bodiesNow = new RigidBody?[MaxBodies];
    private int bodiesInCount;
    private WaterDrop[] found = new WaterDrop[64];

    // Per drop (by its serial), the step at which it was last seen in the ring: one seen at the step
    // before did not come in now.
    private long[] seenAt = new long[256];
    private long step;
    private int bodyMask;
    private readonly float[] recentAt = new float[RecentSlots];
    private readonly SpriteRenderer?[] sparks = new SpriteRenderer?[SparkCount];
    private int nextRecent;
    private DropPlaces? places;
    private Data data = new();
    private float swirl;

    public Stage? Stage { get; set; }

    public Data Payload => data;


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

        var d = data.Radius * 2f;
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
        if (data.Links.Count == 0)
        {
            return;
        }

        var found = Stage?.FindItemByID(data.Links[0]);
        Twin = found?.GetComponent<PortalItem>();
        if (Twin == null || Twin == this)
        {
            Twin = null;
            Log.Warning($"Portal \"{Id}\": its link \"{data.Links[0]}\" is no other portal; nothing goes through it.");
        }
    }

    /// <summary>Links the ring to a twin placed by hand (a stage links its rings by their ids when it is ready).</summary>
    public void LinkTo(PortalItem twin) => Twin = twin == this ? null : twin;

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

    protected override void Awake()
    {
        places = DropPlaces.Of(Runtime);
        bodyMask = PhysicsLayers.DefaultRaycastLayers & ~PhysicsLayers.MaskOf(PhysicsLayers.Water);
    }

    protected override void FixedUpdate()
    {
        step++;
        var twin = Twin;
        var centre = Transform.Position2D;
        var count = places!.DropsIn(centre, new Vector2(data.Radius, data.Radius), 0f, ref found);
        for (var i = 0; i < count; i++)
        {
            var drop = found[i];
            found[i] = null!;
            if (Vector2.DistanceSquared(drop.Transform.Position2D, centre) > data.Radius * data.Radius || drop.Rig2D is not { } body)
            {
                continue;
            }

            var cameIn = Seen(drop.Serial) != step - 1;
            Note(drop.Serial, step);
            if (cameIn && twin != null && !JustArrived(body) && !twin.JustArrived(body))
            {
                Send(body, twin);
                twin.Note(drop.Serial, twin.step);
            }
        }

        // Bodies: the dynamic ones touching the ring now that did not at the last step come in.
        var hitCount = Runtime.Physics.OverlapCircle(centre, data.Radius, hits, bodyMask, includeTriggers: false);
        var now = 0;
        for (var i = 0; i < hitCount; i++)
        {
            var body = hits[i]!.AttachedRigidBody;
            hits[i] = null;
            if (body == null || body.BodyType != BodyType.Dynamic || Array.IndexOf(bodiesNow, body, 0, now) >= 0)
            {
                continue;
            }

            bodiesNow[now++] = body;
            if (Array.IndexOf(bodiesIn, body, 0, bodiesInCount) < 0 && twin != null && !JustArrived(body) && !twin.JustArrived(body))
            {
                Send(body, twin);
                twin.NoteInside(body);
            }
        }

        Array.Clear(bodiesIn, 0, bodiesInCount);
        Array.Copy(bodiesNow, bodiesIn, now);
        Array.Clear(bodiesNow, 0, now);
        bodiesInCount = now;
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
            var r = data.Radius * (0.35f + (0.3f * (0.5f + (0.5f * MathF.Sin(phase * 0.5f)))));
            spark.Transform.LocalPosition = new Vector3(MathF.Cos(phase) * r, MathF.Sin(phase) * r, 0);
            spark.Color = Color.White.WithAlpha(0.5f + (0.4f * MathF.Sin(phase)));
        }
    }

    /// <summary>Sends a body through to the twin: the same place in its ring, the velocity turned by the rings' difference.</summary>
    private void Send(RigidBody body, PortalItem twin)
    {
        var turn = twin.Transform.EulerZ - Transform.EulerZ;
        var scale = twin.data.Radius / data.Radius;
        var offset = WaterPieces.Turn(body.Position - Transform.Position2D, turn) * scale;
        var velocity = WaterPieces.Turn(body.Velocity, turn);
        twin.Arrive(body);

        // Moved through its transform, which the next step hands to the body, as any moved entity's.
        var moved = body.Transform;
        moved.Position2D = twin.Transform.Position2D + offset;
        if (!body.FreezeRotation)
        {
            moved.EulerZ += turn;
        }

        body.Velocity = velocity;
        Sent++;
    }

    /// <summary>A body that came out of this ring counts as in it already: it must leave before it can go back.</summary>
    private void NoteInside(RigidBody body)
    {
        if (bodiesInCount < MaxBodies && Array.IndexOf(bodiesIn, body, 0, bodiesInCount) < 0)
        {
            bodiesIn[bodiesInCount++] = body;
        }
    }

    private long Seen(int serial) => serial >= 0 && serial < seenAt.Length ? seenAt[serial] : -1;

    private void Note(int serial, long at)
    {
        if (serial < 0)
        {
            return;
        }

        if (serial >= seenAt.Length)
        {
            Array.Resize(ref seenAt, Math.Max(serial + 1, seenAt.Length * 2));
        }

        seenAt[serial] = at;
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

        public float Radius = DefaultRadius;
        public List<string> Links = [];

        /// <summary>Reads a payload; a broken one throws <see cref="JsonException"/> or <see cref="FormatException"/>.</summary>
        public static Data Parse(string text)
        {
            using var doc = JsonDocument.Parse(text, SplineJson.Options);
            var root = doc.RootElement;
            return root.ValueKind != JsonValueKind.Object
                ? throw new FormatException("a portal's payload must be an object")
                : new Data
                {
                    Radius = WaterPieces.Number(root, "radius", DefaultRadius, 0.25f, 5f),
                    Links = WaterPieces.Links(root),
                };
        }

        public string ToJson() => SplineJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("radius", Radius);
            WaterPieces.WriteLinks(w, Links);
            w.WriteEndObject();
        });
    }
}
