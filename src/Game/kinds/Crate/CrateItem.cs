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
        var size = new Vector2(data.Width, data.Height);
        if (Box != null)
        {
            Box.Size = size;
        }

        if (Body != null)
        {
            Body.Mass = data.Density * data.Width * data.Height;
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

        public float Width = CrateKind.DefaultSide;
        public float Height = CrateKind.DefaultSide;
        public float Density = CrateKind.DefaultDensity;

        /// <summary>Reads a payload; a broken one or a size or density out of range throws <see cref="JsonException"/> or <see cref="FormatException"/>.</summary>
        public static Data Parse(string text)
        {
            using var doc = JsonDocument.Parse(text, SplineJson.Options);
            var root = doc.RootElement;
            var data = new Data
            {
                Width = SplineJson.Float(root, "width"),
                Height = SplineJson.Float(root, "height"),
                Density = SplineJson.Float(root, "density"),
            };
            BallItem.Data.Check("width", data.Width, MinSide, MaxSide);
            BallItem.Data.Check("height", data.Height, MinSide, MaxSide);
            BallItem.Data.Check("density", data.Density, BallItem.Data.MinDensity, BallItem.Data.MaxDensity);
            return data;
        }

        public string ToJson() => SplineJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("width", Width);
            w.WriteNumber("height", Height);
            w.WriteNumber("density", Density);
            w.WriteEndObject();
        });
    }
}
