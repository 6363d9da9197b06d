using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Tessel;
using Tintrill.Water;

namespace Tintrill.Kinds;

/// <summary>
/// A loose ball: a dynamic circle of its own radius and density (its mass is the density times its area),
/// held still until the simulation starts. Lines push it, water carries it, and it rolls, knocks cups
/// over and holds switches down as any body does. Its stripe turns with it, so the player sees it roll.
/// </summary>
public sealed class BallItem : Item, ISerializableItem, IMovingItem
{
    private Data data = new();

    public Stage? Stage { get; set; }

    public RigidBody? Body { get; set; }

    public CircleCollider? Circle { get; set; }

    public SpriteRenderer? Art { get; set; }

    public SpriteRenderer? Stripe { get; set; }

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
        if (Circle != null)
        {
            Circle.Radius = data.Radius;
        }

        if (Body != null)
        {
            Body.Mass = data.Density * MathF.PI * data.Radius * data.Radius;
        }

        var size = new System.Numerics.Vector2(2f * data.Radius);
        if (Art != null)
        {
            Art.Size = size;
        }

        if (Stripe != null)
        {
            Stripe.Size = size;
        }
    }

    /// <summary>The ball's payload: its radius and density.</summary>
    public sealed class Data
    {
        public const float MinRadius = 0.1f;
        public const float MaxRadius = 2f;
        public const float MinDensity = 0.05f;
        public const float MaxDensity = 50f;

        public float Radius = BallKind.DefaultRadius;
        public float Density = BallKind.DefaultDensity;

        /// <summary>Reads a payload; a broken one or a size or density out of range throws <see cref="JsonException"/> or <see cref="FormatException"/>.</summary>
        public static Data Parse(string text)
        {
            using var doc = JsonDocument.Parse(text, SplineJson.Options);
            var root = doc.RootElement;
            var data = new Data
            {
                Radius = SplineJson.Float(root, "radius"),
                Density = SplineJson.Float(root, "density"),
            };
            Check("radius", data.Radius, MinRadius, MaxRadius);
            Check("density", data.Density, MinDensity, MaxDensity);
            return data;
        }

        public string ToJson() => SplineJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("radius", Radius);
            w.WriteNumber("density", Density);
            w.WriteEndObject();
        });

        internal static void Check(string key, float value, float min, float max)
        {
            if (value < min || value > max)
            {
                throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"\"{key}\" must be from {min} to {max}, got {value}"));
            }
        }
    }
}
