using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>
/// A switch: a pressure plate on the ground or a bucket that trips once the weight on it (or in it) reaches
/// its threshold, and then sets going every item it is linked to by id (a gate opens, a closed pipe's valve
/// lets its water go); it stays tripped. The weight is the mass of every moving body found just over the
/// plate or inside the bucket (drops, lines, balls, crates), each body once; it is looked for only after a
/// step that moved something, into buffers made once. Its lamp shows the load: red, warming to amber, and
/// green once tripped.
/// </summary>
public sealed class SwitchItem : Item, ISerializableItem
{
    public const float PlateHeight = 0.24f;
    public const float BucketHeight = 0.8f;
    public const float Wall = 0.12f;

    private const float PlateSampleRadius = 0.17f;
    private const float BucketSampleRadius = 0.15f;

    private static readonly Color LampIdle = Color.FromHex("#e0524c");
    private static readonly Color LampLoaded = Color.FromHex("#f2b13c");
    private static readonly Color LampTripped = Color.FromHex("#6cc04a");

    private readonly Collider?[] found = new Collider?[48];
    private readonly RigidBody?[] counted = new RigidBody?[96];
    private readonly List<ISwitchedItem> targets = [];
    private Vector2[] samples = [];
    private float sampleRadius;
    private Data data = new();
    private long weighedAt = -1;
    private float idle;
    private float shownSink;

    public Stage? Stage { get; set; }

    /// <summary>The plate's housing, or the bucket's floor and walls, as they are built.</summary>
    public BoxCollider? Housing { get; set; }

    public BoxCollider? Floor { get; set; }

    public BoxCollider? LeftWall { get; set; }

    public BoxCollider? RightWall { get; set; }

    public SpriteRenderer? HousingArt { get; set; }

    public SpriteRenderer? Button { get; set; }

    public SpriteRenderer? Pail { get; set; }

    /// <summary>The bucket's handle, drawn over it.</summary>
    public SpriteRenderer? Handle { get; set; }

    public SpriteRenderer? Lamp { get; set; }

    public Data Payload => data;

    public bool IsBucket => data.Style == SwitchKind.Bucket;

    /// <summary>The weight found at the last look.</summary>
    public float Weight { get; private set; }

    public bool IsTripped { get; private set; }

    /// <summary>The items its links name, as the stage found them.</summary>
    public IReadOnlyList<ISwitchedItem> Targets => targets;

    public void Deserialize(string text)
    {
        data = Data.Parse(text);
        Apply();
    }

    public string? Serialize() => data.ToJson();

    /// <summary>Finds the linked items by id; a link to nothing, or to an item no switch sets going, is told once.</summary>
    public void OnStageReady()
    {
        targets.Clear();
        foreach (var id in data.Links)
        {
            if (Stage?.FindItemByID(id) is ISwitchedItem target)
            {
                targets.Add(target);
            }
            else
            {
                Log.Warning($"Switch \"{Id}\": its link \"{id}\" names no gate or pipe of the level; it opens nothing there.");
            }
        }
    }

    /// <summary>Links an item placed by hand, as a ready stage links the ids its payload names.</summary>
    public void LinkTo(ISwitchedItem target) => targets.Add(target);

    protected override void FixedUpdate()
    {
        if (IsTripped)
        {
            return;
        }

        var physics = Runtime.Physics;
        var stamp = physics.QueryStamp;
        if (stamp == weighedAt)
        {
            return;
        }

        weighedAt = stamp;
        Weight = Weigh(physics);
        if (Weight >= data.Weight)
        {
            Trip();
        }
    }

    protected override void Update()
    {
        idle += Runtime.Time.DeltaTime;
        var load = IsTripped ? 1f : Math.Clamp(Weight / data.Weight, 0f, 1f);
        if (Lamp != null)
        {
            // The lamp breathes while it waits (its colour only, so the physics is left alone), and glows steady once tripped.
            var breathe = IsTripped ? 1f : 0.82f + (0.18f * MathF.Sin(idle * 3f));
            var c = IsTripped ? LampTripped : Color.Lerp(LampIdle, LampLoaded, load);
            Lamp.Color = new Color(c.R * breathe, c.G * breathe, c.B * breathe, 1f);
        }

        // The button sinks with the load. Moved only when the load changed: a transform moved anywhere makes
        // the next physics step look at every body again.
        var sink = MathF.Round(load * 12f) / 12f;
        if (Button != null && sink != shownSink)
        {
            shownSink = sink;
            Button.Transform.LocalPosition = new Vector3(0, (PlateHeight / 2f) + 0.04f - (0.06f * sink), 0);
        }
    }

    private void Trip()
    {
        IsTripped = true;
        foreach (var target in targets)
        {
            target.SwitchOn();
        }
    }

    private float Weigh(PhysicsWorld physics)
    {
        var bodies = 0;
        var weight = 0f;
        foreach (var local in samples)
        {
            var n = physics.OverlapCircle(Transform.TransformPoint(local), sampleRadius, found, PhysicsLayers.AllLayers, includeTriggers: false);
            for (var i = 0; i < n; i++)
            {
                var body = found[i]!.AttachedRigidBody;
                found[i] = null;
                if (body == null || body.BodyType != BodyType.Dynamic || !body.Simulated || Array.IndexOf(counted, body, 0, bodies) >= 0 || bodies == counted.Length)
                {
                    continue;
                }

                counted[bodies++] = body;
                weight += body.Mass;
            }
        }

        Array.Clear(counted, 0, bodies);
        return weight;
    }

    private void Apply()
    {
        var bucket = IsBucket;
        var w = data.Width;
        if (Housing != null)
        {
            Housing.Enabled = !bucket;
            Housing.Size = new Vector2(w, PlateHeight);
        }

        if (Floor != null && LeftWall != null && RightWall != null)
        {
            Floor.Enabled = LeftWall.Enabled = RightWall.Enabled = bucket;
            Floor.Size = new Vector2(w, Wall);
            Floor.Offset = new Vector2(0, -(BucketHeight - Wall) / 2f);
            LeftWall.Size = RightWall.Size = new Vector2(Wall, BucketHeight);
            LeftWall.Offset = new Vector2(-(w - Wall) / 2f, 0);
            RightWall.Offset = new Vector2((w - Wall) / 2f, 0);
        }

        HousingArt?.Entity.SetActive(!bucket);
        Button?.Entity.SetActive(!bucket);
        Pail?.Entity.SetActive(bucket);
        Handle?.Entity.SetActive(bucket);
        if (HousingArt != null && Button != null)
        {
            HousingArt.Size = new Vector2(w, PlateHeight);
            Button.Size = new Vector2(MathF.Max(0.2f, w - 0.18f), 0.14f);
        }

        if (Pail != null && Handle != null)
        {
            Pail.Size = new Vector2(w, BucketHeight);
            Handle.Size = new Vector2(w * 0.8f, 0.5f);
            Handle.Transform.LocalPosition = new Vector3(0, (BucketHeight / 2f) - 0.05f, 0);
        }

        if (Lamp != null)
        {
            Lamp.Transform.LocalPosition = new Vector3(bucket ? new Vector2(0, -(BucketHeight / 2f) + (Wall / 2f)) : Vector2.Zero, 0);
        }

        // Sample circles: a row just over the plate, or a grid filling the bucket.
        var list = new List<Vector2>();
        if (bucket)
        {
            sampleRadius = BucketSampleRadius;
            var inner = new Vector2(w - (2f * Wall), BucketHeight - Wall);
            var (columns, rows) = ((int)MathF.Ceiling(inner.X / 0.26f), (int)MathF.Ceiling(inner.Y / 0.26f));
            for (var r = 0; r < rows; r++)
            {
                for (var c = 0; c < columns; c++)
                {
                    list.Add(new Vector2(-inner.X / 2f + ((c + 0.5f) * inner.X / columns), -(BucketHeight / 2f) + Wall + ((r + 0.5f) * inner.Y / rows)));
                }
            }
        }
        else
        {
            // Two rows: what rests on the plate and what is piled on that (water, a crate on a ball).
            sampleRadius = PlateSampleRadius;
            var columns = (int)MathF.Ceiling((w - 0.1f) / 0.3f);
            for (var r = 0; r < 2; r++)
            {
                for (var c = 0; c < columns; c++)
                {
                    list.Add(new Vector2(-(w - 0.1f) / 2f + ((c + 0.5f) * (w - 0.1f) / columns), (PlateHeight / 2f) + 0.14f + (r * 0.3f)));
                }
            }
        }

        samples = [.. list];
    }

    /// <summary>The switch's payload: plate or bucket, its width, the weight that trips it, the ids it opens.</summary>
    public sealed class Data
    {
        public const float MinWidth = 0.4f;
        public const float MaxWidth = 6f;
        public const float MaxWeight = 100f;

        public string Style = SwitchKind.Plate;
        public float Width = SwitchKind.DefaultWidth;
        public float Weight = SwitchKind.DefaultWeight;
        public List<string> Links = [];

        /// <summary>Reads a payload; a broken one or a value out of range throws <see cref="JsonException"/> or <see cref="FormatException"/>.</summary>
        public static Data Parse(string text)
        {
            using var doc = JsonDocument.Parse(text, SplineJson.Options);
            var root = doc.RootElement;
            var data = new Data
            {
                Style = SplineJson.Text(root, "style"),
                Width = SplineJson.Float(root, "width"),
                Weight = SplineJson.Float(root, "weight"),
                Links = ReadLinks(root),
            };
            if (data.Style is not (SwitchKind.Plate or SwitchKind.Bucket))
            {
                throw new FormatException($"\"style\" must be \"plate\" or \"bucket\", got \"{data.Style}\"");
            }

            BallItem.Data.Check("width", data.Width, MinWidth, MaxWidth);
            BallItem.Data.Check("weight", data.Weight, 0.01f, MaxWeight);
            return data;
        }

        /// <summary>The "links" array: ids, each a text that starts with a letter.</summary>
        public static List<string> ReadLinks(JsonElement root)
        {
            var links = new List<string>();
            foreach (var e in SplineJson.Array(root, "links"))
            {
                if (e.ValueKind != JsonValueKind.String)
                {
                    throw new FormatException($"a link must be an id, got {e.GetRawText()}");
                }

                string id;
                try
                {
                    id = e.GetString() ?? "";
                }
                catch (InvalidOperationException x)
                {
                    throw new FormatException($"a link is not a valid text: {x.Message}", x);
                }

                links.Add(id.Length > 0 && char.IsLetter(id[0]) ? id : throw new FormatException($"a link must be an id that starts with a letter, got \"{id}\""));
            }

            return links;
        }

        public string ToJson() => SplineJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("style", Style);
            w.WriteNumber("width", Width);
            w.WriteNumber("weight", Weight);
            w.WriteStartArray("links");
            foreach (var id in Links)
            {
                w.WriteStringValue(id);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        });
    }
}
