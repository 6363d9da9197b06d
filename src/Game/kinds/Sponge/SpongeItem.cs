using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Tessel;
using Tintrill.Water;

namespace Tintrill.Kinds;

/// <summary>
/// A sponge: a light block that soaks up to <see cref="Data.Capacity"/> drops touching it (they leave the
/// world, as water that falls out of the level does, and it keeps their colours) and drips them out of its
/// lowest side again, one every <see cref="DripInterval"/> seconds, while it is squeezed or tipped:
/// squeezed when a solid body (a line, a ball) rests on its top, tipped when it is turned more than
/// <see cref="TipAngle"/> degrees from upright. While it drips it soaks nothing.
/// </summary>
public sealed class SpongeItem : Item, ISerializableItem
{
    public const float TipAngle = 60f;

    public const float DripInterval = 0.05f;

    /// <summary>How far past its solid box the sponge reaches for water.</summary>
    public const float SoakMargin = 0.08f;

    public const float Mass = 0.6f;

    private static readonly Color Dry = Color.FromHex("#ffd54a");
    private static readonly Color Wet = Color.FromHex("#d89a1c");

    private readonly Collider?[] probe = new Collider?[4];
    private WaterDrop[] touching = new WaterDrop[64];
    private int[] colours = [];
    private int[] ingredients = [];
    private DropPlaces? places;
    private Data data = new();
    private int solidMask;
    private float dripTimer;
    private float breathe;

    public Stage? Stage { get; set; }

    public Data Payload => data;

    public RigidBody? Body { get; set; }

    public BoxCollider? Solid { get; set; }

    public SpriteRenderer? Picture { get; set; }

    /// <summary>Drops held now.</summary>
    public int Held { get; private set; }

    /// <summary>Drops soaked up so far, dripped or not.</summary>
    public int Soaked { get; private set; }

    /// <summary>Whether a solid body rests on its top or it is turned past <see cref="TipAngle"/>: it drips and soaks nothing.</summary>
    public bool IsDripping { get; private set; }

    public void Deserialize(string text)
    {
        data = Data.Parse(text);
        colours = new int[data.Capacity];
        ingredients = new int[data.Capacity];
        Held = 0;
        if (Solid != null)
        {
            Solid.Size = new Vector2(data.Width, data.Height);
        }

        if (Picture != null)
        {
            Picture.Size = new Vector2(data.Width + 0.06f, data.Height + 0.06f);
        }
    }

    public string? Serialize() => data.ToJson();

    public void OnStageReady()
    {
    }

    /// <summary>Soaks up the drops touching the sponge while there is room.</summary>
    private void SoakUp()
    {
        var half = new Vector2((data.Width / 2f) + SoakMargin + WaterContent.DropRadius, (data.Height / 2f) + SoakMargin + WaterContent.DropRadius);
        var count = places!.DropsIn(Transform.Position2D, half, Transform.EulerZ, ref touching);
        for (var i = 0; i < count; i++)
        {
            var drop = touching[i];
            touching[i] = null!;
            if (Held < data.Capacity)
            {
                colours[Held] = drop.ColorIndex;
                ingredients[Held] = drop.IngredientBits;
                Held++;
                Soaked++;
                WaterPieces.Take(drop);
            }
        }
    }

    protected override void Awake()
    {
        places = DropPlaces.Of(Runtime);
        solidMask = PhysicsLayers.DefaultRaycastLayers & ~PhysicsLayers.MaskOf(PhysicsLayers.Water);
    }

    protected override void Start()
    {
        // In the editor the sponge stays where it is put; in play it falls and tips as any light block.
        if (Body != null && WaterContext.IsEditMode(Runtime))
        {
            Body.IsKinematic = true;
        }
    }

    protected override void FixedUpdate()
    {
        var angle = ((Transform.EulerZ % 360f) + 540f) % 360f - 180f;
        IsDripping = MathF.Abs(angle) > TipAngle || IsPressed(angle);
        if (!IsDripping)
        {
            dripTimer = 0f;
            if (Held < data.Capacity)
            {
                SoakUp();
            }

            return;
        }

        if (Held == 0)
        {
            dripTimer = 0f;
            return;
        }

        dripTimer += Runtime.Time.FixedDeltaTime;
        while (dripTimer >= DripInterval && Held > 0)
        {
            dripTimer -= DripInterval;
            Held--;
            WaterPieces.Spawn(DripPoint(), colours[Held], ingredients[Held], new Vector2(0, -0.5f));
        }
    }

    protected override void LateUpdate()
    {
        breathe = (breathe + (Runtime.Time.DeltaTime * 2.2f)) % (2f * MathF.PI);
        if (Picture == null)
        {
            return;
        }

        // It darkens as it fills, and a full sponge swells a little, breathing.
        var fill = data.Capacity == 0 ? 0f : Held / (float)data.Capacity;
        Picture.Color = Color.Lerp(Dry, Wet, fill);
        var swell = 1f + (0.02f * fill * (1f + MathF.Sin(breathe)));
        Picture.Size = new Vector2((data.Width + 0.06f) * swell, (data.Height + 0.06f) * (2f - swell));
    }

    /// <summary>Below the sponge's lowest side in the world, clear of its reach for water.</summary>
    private Vector2 DripPoint()
    {
        var (sin, cos) = MathF.SinCos(Transform.EulerZ * (MathF.PI / 180f));

        // How far the turned box reaches downwards from its centre.
        var reach = (MathF.Abs(sin) * data.Width / 2f) + (MathF.Abs(cos) * data.Height / 2f);
        var spread = Runtime.Random.Range(-0.3f, 0.3f) * data.Width;
        return Transform.Position2D + new Vector2(spread * MathF.Abs(cos), -(reach + SoakMargin + WaterContent.DropRadius + 0.04f));
    }

    /// <summary>Whether a solid body other than the sponge lies just over the middle of its top.</summary>
    private bool IsPressed(float angle)
    {
        if (MathF.Abs(angle) > 90f)
        {
            return false;
        }

        var up = WaterPieces.Turn(Vector2.UnitY, Transform.EulerZ);
        var at = Transform.Position2D + (up * ((data.Height / 2f) + 0.1f));
        var count = Runtime.Physics.OverlapCircle(at, 0.12f, probe, solidMask, includeTriggers: false);
        var pressed = false;
        for (var i = 0; i < count; i++)
        {
            pressed |= probe[i]!.AttachedRigidBody != Body;
            probe[i] = null;
        }

        return pressed;
    }

    /// <summary>The sponge's payload in a level document.</summary>
    public sealed class Data
    {
        public const int DefaultCapacity = 30;
        public const int MaxCapacity = 500;
        public const float DefaultWidth = 1.4f;
        public const float DefaultHeight = 0.6f;

        public int Capacity = DefaultCapacity;
        public float Width = DefaultWidth;
        public float Height = DefaultHeight;

        /// <summary>Reads a payload; a broken one throws <see cref="JsonException"/> or <see cref="FormatException"/>.</summary>
        public static Data Parse(string text)
        {
            using var doc = JsonDocument.Parse(text, SplineJson.Options);
            var root = doc.RootElement;
            return root.ValueKind != JsonValueKind.Object
                ? throw new FormatException("a sponge's payload must be an object")
                : new Data
                {
                    Capacity = WaterPieces.Count(root, "capacity", DefaultCapacity, 0, MaxCapacity),
                    Width = WaterPieces.Number(root, "width", DefaultWidth, 0.3f, 10f),
                    Height = WaterPieces.Number(root, "height", DefaultHeight, 0.2f, 10f),
                };
        }

        public string ToJson() => SplineJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("capacity", Capacity);
            w.WriteNumber("width", Width);
            w.WriteNumber("height", Height);
            w.WriteEndObject();
        });
    }
}
