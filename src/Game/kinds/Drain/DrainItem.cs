using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Rendering;
using Tessel;
using Tintrill.Water;

namespace Tintrill.Kinds;

/// <summary>
/// A drain: a grate that takes every drop touching it out of the world, back to the pool, as water that
/// falls out of the level goes. It holds nothing up: it lies on a floor or in a wall.
/// </summary>
public sealed class DrainItem : Item, ISerializableItem
{
    /// <summary>Height of the grate and of the sensor over it.</summary>
    public const float Height = 0.22f;

    /// <summary>Height of what the drain takes water from: the grate and the drop's width over it.</summary>
    public const float MouthHeight = Height + 0.2f;

    private WaterDrop[] inside = new WaterDrop[64];
    private DropPlaces? places;
    private Data data = new();
    private float swirl;

    public Stage? Stage { get; set; }

    public Data Payload => data;

    public SpriteRenderer? Grate { get; set; }

    /// <summary>The dark swirl under the slots, turning slowly.</summary>
    public SpriteRenderer? Swirl { get; set; }

    /// <summary>Drops taken so far.</summary>
    public int Taken { get; private set; }

    public void Deserialize(string text)
    {
        data = Data.Parse(text);
        if (Grate != null)
        {
            Grate.Size = new Vector2(data.Width, Height);
        }

        if (Swirl != null)
        {
            Swirl.Size = new Vector2(data.Width * 0.8f, Height * 0.6f);
        }
    }

    public string? Serialize() => data.ToJson();

    public void OnStageReady()
    {
    }

    protected override void Awake() => places = DropPlaces.Of(Runtime);

    protected override void FixedUpdate()
    {
        // The grate and a little over it, so that water resting on the grate goes too.
        var up = WaterPieces.Turn(new Vector2(0, MouthHeight / 2f - (Height / 2f)), Transform.EulerZ);
        var count = places!.DropsIn(Transform.Position2D + up, new Vector2(data.Width / 2f, MouthHeight / 2f), Transform.EulerZ, ref inside);
        for (var i = 0; i < count; i++)
        {
            Taken++;
            WaterPieces.Take(inside[i]);
            inside[i] = null!;
        }
    }

    protected override void LateUpdate()
    {
        swirl = (swirl + Runtime.Time.DeltaTime) % (2f * MathF.PI);
        if (Swirl != null)
        {
            Swirl.Color = DrainKind.Deep.WithAlpha(0.65f + (0.25f * MathF.Sin(swirl * 2f)));
            Swirl.Transform.LocalPosition = new Vector3(0.04f * MathF.Sin(swirl), 0, 0);
        }
    }

    /// <summary>The drain's payload in a level document.</summary>
    public sealed class Data
    {
        public const float DefaultWidth = 1f;

        public float Width = DefaultWidth;

        /// <summary>Reads a payload; a broken one throws <see cref="JsonException"/> or <see cref="FormatException"/>.</summary>
        public static Data Parse(string text)
        {
            using var doc = JsonDocument.Parse(text, SplineJson.Options);
            var root = doc.RootElement;
            return root.ValueKind != JsonValueKind.Object
                ? throw new FormatException("a drain's payload must be an object")
                : new Data { Width = WaterPieces.Number(root, "width", DefaultWidth, 0.3f, 30f) };
        }

        public string ToJson() => SplineJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("width", Width);
            w.WriteEndObject();
        });
    }
}
