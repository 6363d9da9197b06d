using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>
/// A drain: a grate that takes every drop touching it out of the world, back to the pool, as water that
/// falls out of the level goes. Bodies roll over it.
/// </summary>
public sealed class DrainItem : Item, ISerializableItem
{
    /// <summary>Height of the grate and of the sensor over it.</summary>
    public const float Height = 0.22f;

    private Data data = new();
    private float swirl;

    public Stage? Stage { get; set; }

    public Data Payload => data;

    /// <summary>The sensor over the grate, a little taller, so that water resting on the grate is taken too.</summary>
    public BoxCollider? Mouth { get; set; }

    public SpriteRenderer? Grate { get; set; }

    /// <summary>The dark swirl under the slots, turning slowly.</summary>
    public SpriteRenderer? Swirl { get; set; }

    /// <summary>Drops taken so far.</summary>
    public int Taken { get; private set; }

    public void Deserialize(string text)
    {
        data = Data.Parse(text);
        if (Mouth != null)
        {
            Mouth.Size = new Vector2(data.width, Height + 0.2f);
        }

        if (Grate != null)
        {
            Grate.Size = new Vector2(data.width, Height);
        }

        if (Swirl != null)
        {
            Swirl.Size = new Vector2(data.width * 0.8f, Height * 0.6f);
        }
    }

    public string? Serialize() => data.ToJson();

    public void OnStageReady()
    {
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (WaterPieces.DropOf(other) is { } drop)
        {
            Taken++;
            WaterPieces.Take(drop);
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

        public float width = DefaultWidth;

        /// <summary>Reads a payload; a broken one throws <see cref="JsonException"/> or <see cref="FormatException"/>.</summary>
        public static Data Parse(string text)
        {
            using var doc = JsonDocument.Parse(text, SplineJson.Options);
            var root = doc.RootElement;
            return root.ValueKind != JsonValueKind.Object
                ? throw new FormatException("a drain's payload must be an object")
                : new Data { width = WaterPieces.Number(root, "width", DefaultWidth, 0.3f, 30f) };
        }

        public string ToJson() => SplineJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("width", width);
            w.WriteEndObject();
        });
    }
}
