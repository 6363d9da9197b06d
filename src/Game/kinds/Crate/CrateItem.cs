using System.Numerics;
using System.Text.Json;
using Engine.Physics;
using Engine.Rendering;
using Tessel;
using Tintrill.Water;

namespace Tintrill.Kinds;

/// <summary>
/// A loose crate: a dynamic box of its own size and density (its mass is the density times its area), held
/// still until the simulation starts. Lines push it, water carries it, and it slides, tips, knocks cups
/// over and holds switches down as any body does.
/// </summary>
public sealed class CrateItem : Item, ISerializableItem, IMovingItem
{
    private Data data = new();

    public Stage? Stage { get; set; }

    public RigidBody? Body { get; set; }

    public BoxCollider? Box { get; set; }

    public SpriteRenderer? Art { get; set; }

    public SpriteRenderer? Braces { get; set; }

    public SleepStart? Held { get; set; }

    public Data Payload => data;

    public void Deserialize(string text)
    {
        data = Data.Parse(text);
        Apply();
    }

    public string? Serialize() => data.ToJson();

    public void OnStageReady()
    {
    }

    public bool IsMoving => Held is not { IsSimulating: false };

    public void StartMoving() => Held?.Simulate();

    private void Apply()
    {
        var size = new Vector2(data.width, data.height);
        if (Box != null)
        {
            Box.Size = size;
        }

        if (Body != null)
        {
            Body.Mass = data.density * data.width * data.height;
        }

        if (Art != null)
        {
            Art.Size = size;
        }

        if (Braces != null)
        {
            Braces.Size = size;
        }
    }

    /// <summary>The crate's payload: its width, height and density.</summary>
    public sealed class Data
    {
        public const float MinSide = 0.2f;
        public const float MaxSide = 4f;

        public float width = CrateKind.DefaultSide;
        public float height = CrateKind.DefaultSide;
        public float density = CrateKind.DefaultDensity;

        /// <summary>Reads a payload; a broken one or a size or density out of range throws <see cref="JsonException"/> or <see cref="FormatException"/>.</summary>
        public static Data Parse(string text)
        {
            using var doc = JsonDocument.Parse(text, SplineJson.Options);
            var root = doc.RootElement;
            var data = new Data
            {
                width = SplineJson.Float(root, "width"),
                height = SplineJson.Float(root, "height"),
                density = SplineJson.Float(root, "density"),
            };
            BallItem.Data.Check("width", data.width, MinSide, MaxSide);
            BallItem.Data.Check("height", data.height, MinSide, MaxSide);
            BallItem.Data.Check("density", data.density, BallItem.Data.MinDensity, BallItem.Data.MaxDensity);
            return data;
        }

        public string ToJson() => SplineJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("width", width);
            w.WriteNumber("height", height);
            w.WriteNumber("density", density);
            w.WriteEndObject();
        });
    }
}
