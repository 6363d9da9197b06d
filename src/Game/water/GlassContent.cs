using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Tessel;
using Tintrill.Items;

namespace Tintrill.Water;

/// <summary>
/// The cup: its art, its template "Items/Glass" with the happy sparkle effect, and the "cups" scene that
/// shows every face side by side.
/// </summary>
public static class GlassContent
{
    public const string Template = Stage.ItemsPath + StoredNames.CupTemplate;
    public const string HappyEffect = "Effects/GlassHappy";

    /// <summary>The sorting layer of the cups, drawn over the water so that the glass and its face stay in front.</summary>
    public const string SortingLayer = "Cups";

    // The cup's frame: 1.2 wide and 1.4 tall outside. Walls 0.16 thick: a drop moves at most 0.1 per
    // physics step (the world's speed cap), so it never passes a wall in one step.
    public const float Width = 1.2f;
    public const float Height = 1.4f;
    public const float WallThickness = 0.16f;
    public const float Mass = 2.5f;

    /// <summary>The sample circles, bottom to top, in the cup's frame.</summary>
    public static readonly Vector2[] SamplePoints = [new(0f, -0.4f), new(0f, -0.1f), new(0f, 0.2f)];
    public const float SampleRadius = 0.14f;

    /// <summary>The clip a cup plays when it smiles; the game's sounds provide it.</summary>
    public const string SmileSound = "Sounds/smile";

    public static void Register(Runtime runtime)
    {
        GlassArt.Register(SpriteRegistry.Of(runtime));
        SortingLayers.Of(runtime).Add(SortingLayer);
        runtime.Assets.RegisterTemplate(Template, Build);
        runtime.Assets.RegisterTemplate(HappyEffect, BuildHappyEffect);
    }

    private static void Build(Entity e)
    {
        var runtime = e.Runtime;
        var rb = e.AddComponent<RigidBody>();
        rb.Mass = Mass;
        AddWall(e, new Vector2(Width, WallThickness), new Vector2(0f, -(Height - WallThickness) / 2f));
        AddWall(e, new Vector2(WallThickness, Height), new Vector2(-(Width - WallThickness) / 2f, 0f));
        AddWall(e, new Vector2(WallThickness, Height), new Vector2((Width - WallThickness) / 2f, 0f));

        var visual = runtime.CreateEntity("Visual", e.Transform).Transform;
        var glass = visual.Entity.AddComponent<SpriteRenderer>();
        glass.Sprite = GlassArt.Body;
        glass.Size = GlassArt.BodySize;
        glass.SortingLayerName = SortingLayer;

        var rimEntity = runtime.CreateEntity("Glass Color", visual);
        rimEntity.Transform.LocalPosition = new Vector3(0f, 0.52f, 0f);
        var rim = rimEntity.AddComponent<SpriteRenderer>();
        rim.Sprite = GlassArt.Rim;
        rim.Size = GlassArt.RimSize;
        rim.SortingLayerName = SortingLayer;
        rim.SortingOrder = -1;

        var faceEntity = runtime.CreateEntity("Face", visual);
        faceEntity.Transform.LocalPosition = new Vector3(0f, -0.12f, 0f);
        var face = faceEntity.AddComponent<SpriteRenderer>();
        face.Sprite = GlassArt.FaceIdle;
        face.Size = GlassArt.FaceSize;
        face.SortingLayerName = SortingLayer;
        face.SortingOrder = 2;

        var particle = runtime.CreateEntity("Particle", e.Transform);
        particle.Transform.LocalPosition = new Vector3(0f, 0.35f, 0f);
        var burst = particle.AddComponent<ParticleSystem>();
        burst.Sprite = GlassArt.Sparkle;
        burst.Duration = 1f;
        burst.Bursts.Add(new ParticleBurst(0f, 16));
        burst.MinLifetime = 0.6f;
        burst.MaxLifetime = 1.0f;
        burst.MinSpeed = 1.2f;
        burst.MaxSpeed = 2.6f;
        burst.MinSize = 0.12f;
        burst.MaxSize = 0.24f;
        burst.DirectionDegrees = 90f;
        burst.SpreadDegrees = 150f;
        burst.GravityModifier = 0.4f;
        burst.MaxAngularVelocity = 180f;
        burst.StartColorA = Color.White;
        burst.StartColorB = Color.FromHex("#ffe27a");
        burst.ColorOverLifeEnd = Color.White.WithAlpha(0f);
        burst.SizeOverLifeEnd = 0.4f;
        burst.SortingLayerName = SortingLayer;
        burst.SortingOrder = 3;
        particle.SetActive(false);

        var triggers = new CircleCollider[SamplePoints.Length];
        for (var i = 0; i < SamplePoints.Length; i++)
        {
            var sample = runtime.CreateEntity("Sample " + i, e.Transform);
            sample.Transform.LocalPosition = new Vector3(SamplePoints[i], 0f);
            var circle = sample.AddComponent<CircleCollider>();
            circle.Radius = SampleRadius;
            circle.IsTrigger = true;

            // The samples are read by the cup's own query; kept out of the world they cost no contacts.
            circle.Enabled = false;
            triggers[i] = circle;
        }

        var sleep = e.AddComponent<SleepStart>();
        e.AddComponent<FallStopper>();
        var cup = e.AddComponent<Glass>();
        cup.Rb = rb;
        cup.Triggers = triggers;
        cup.WaterLayerMask = runtime.Physics.GetMask("Water");
        cup.Particle = particle;
        cup.GlassSprite = glass;
        cup.GlassColor = rim;
        cup.Face = face;
        cup.Visual = visual;
        cup.SleepStart = sleep;
        cup.FaceSad = GlassArt.FaceIdle;
        cup.FaceSadClose = GlassArt.FaceBlink;
        cup.FaceExcited = GlassArt.FaceExcited;
        cup.FaceHappy = GlassArt.FaceHappy;
        cup.FxHappy = HappyEffect;
        cup.SoundSmile = runtime.Assets.Load<AudioClip>(SmileSound);
    }

    private static void AddWall(Entity e, Vector2 size, Vector2 offset)
    {
        var box = e.AddComponent<BoxCollider>();
        box.Size = size;
        box.Offset = offset;
    }

    // A few sparkles that keep rising from a satisfied cup.
    private static void BuildHappyEffect(Entity e)
    {
        var emitter = e.Runtime.CreateEntity("Sparkles", e.Transform);
        emitter.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        var p = emitter.AddComponent<ParticleSystem>();
        p.Sprite = GlassArt.Sparkle;
        p.Loop = true;
        p.Duration = 1f;
        p.RateOverTime = 3f;
        p.MinLifetime = 1f;
        p.MaxLifetime = 1.5f;
        p.MinSpeed = 0.3f;
        p.MaxSpeed = 0.6f;
        p.MinSize = 0.08f;
        p.MaxSize = 0.14f;
        p.DirectionDegrees = 90f;
        p.SpreadDegrees = 50f;
        p.EmitRadius = 0.35f;
        p.StartColorA = Color.White;
        p.StartColorB = Color.FromHex("#ffe27a");
        p.ColorOverLifeEnd = Color.White.WithAlpha(0f);
        p.SortingLayerName = SortingLayer;
        p.SortingOrder = 3;
    }
}
