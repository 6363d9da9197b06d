using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Ostra;
using Tessel;
using Tintrill.Items;

namespace Tintrill.Water;

/// <summary>The water's templates (the pooled drop and the pipe item), its sound and its demo scene.</summary>
public static class WaterContent
{
    /// <summary>Template path of the pooled drop; listed in the flow's spawnables.</summary>
    public const string DropTemplate = "Water/Drop";

    public const string DropPoolId = "drop";

    public const string PipeTemplate = Stage.ItemsPath + StoredNames.PipeTemplate;

    public const string PourSound = "Sounds/Pour";

    /// <summary>Name of the scene where two pipes pour into one basin.</summary>
    public const string DemoScene = "water-demo";

    /// <summary>Radius of a drop's body, in world units.</summary>
    public const float DropRadius = 0.09f;

    /// <summary>Size of a drop's soft circle in the water picture: wide enough that touching drops merge.</summary>
    public const float DropPictureSize = 0.46f;

    /// <summary>How much a drop's picture stretches per unit it moved since the last frame.</summary>
    public const float DropMotionStretch = 2.6f;

    /// <summary>Half the thickness of a pipe's tube, which is also its collider's radius.</summary>
    public const float PipeRadius = 0.17f;

    public static void Register(Runtime runtime)
    {
        WaterArt.Register(runtime);
        var assets = runtime.Assets;
        assets.RegisterAsset(PourSound, () => Synth.Pop(PourSound, startFrequency: 620f, endFrequency: 260f, seconds: 0.08f, gain: 0.22f));
        assets.RegisterTemplate(DropTemplate, BuildDrop);
        assets.RegisterTemplate(PipeTemplate, BuildPipe);
        runtime.Scenes.Register(DemoScene, WaterDemo.Build);
    }

    private static void BuildDrop(Entity e)
    {
        e.Name = "Drop";
        e.Layer = PhysicsLayers.Water;
        e.AddComponent<Spawnable>().PoolId = DropPoolId;

        // First on the entity, so that the per-contact look-up of the drop finds it at once.
        var drop = e.AddComponent<WaterDrop>();
        var body = e.AddComponent<RigidBody>();
        body.FreezeRotation = true;
        body.Mass = 0.05f;
        body.LinearDrag = 0.1f;
        var collider = e.AddComponent<CircleCollider>();
        collider.Radius = DropRadius;
        collider.Friction = 0.05f;
        collider.Bounciness = 0f;
        var sprite = e.AddComponent<SpriteRenderer>();
        sprite.Sprite = SpriteArt.SoftCircle;
        sprite.Size = new Vector2(DropPictureSize, DropPictureSize);
        sprite.SortingLayerName = "Water";

        // A falling drop trails behind itself, so that a stream reads as one ribbon, not beads.
        sprite.MotionStretch = DropMotionStretch;
        sprite.MaxMotionStretch = 0.32f;

        // Off: the drops' picture draws every drop from its sprite's look in one go (DropCloud).
        sprite.Enabled = false;
        drop.SpriteRendererColor = sprite;
        drop.Rig2D = body;
    }

    private static void BuildPipe(Entity e)
    {
        var runtime = e.Runtime;
        e.Name = StoredNames.PipeTemplate;

        // The tube runs in from the left and bends down to the outlet at the origin, which pours downwards.
        var shape = e.AddComponent<SplineShape>();
        shape.Profile = WaterArt.Pipe();
        shape.Spline.InsertPointAt(0, new Vector3(-1.6f, 0.75f, 0));
        shape.Spline.InsertPointAt(1, new Vector3(-0.45f, 0.75f, 0));
        shape.Spline.InsertPointAt(2, new Vector3(0, 0.3f, 0));
        shape.Spline.SetTangentMode(1, TangentMode.Continuous);
        shape.Spline.SetLeftTangent(1, new Vector3(-0.2f, 0, 0));
        shape.Spline.SetRightTangent(1, new Vector3(0.3f, 0, 0));
        shape.Spline.SetTangentMode(2, TangentMode.Continuous);
        shape.Spline.SetLeftTangent(2, new Vector3(0, 0.25f, 0));
        shape.Spline.SetRightTangent(2, new Vector3(0, -0.1f, 0));

        var edge = e.AddComponent<EdgeCollider>();
        edge.EdgeRadius = PipeRadius;

        var source = e.AddComponent<AudioSource>();
        source.Clip = runtime.Assets.Load<AudioClip>(PourSound);
        source.Volume = 0.35f;

        var cap = runtime.CreateEntity("Cap", e.Transform);
        cap.Transform.LocalPosition = new Vector3(0, 0.22f, 0);
        var capSprite = cap.AddComponent<SpriteRenderer>();
        capSprite.Sprite = WaterArt.PipeCap;
        capSprite.Size = new Vector2(0.56f, 0.3f);
        capSprite.SortingOrder = 5;

        var outlet = runtime.CreateEntity("Out", e.Transform);
        outlet.Transform.LocalPosition = new Vector3(0, -0.02f, 0);
        outlet.Transform.LocalRotation = Transform.RotationZ(180f);

        // The valve's wheel on the tube, shown on a pipe whose payload gives it one.
        var valve = runtime.CreateEntity("Valve", e.Transform);
        valve.Transform.LocalPosition = new Vector3(-0.85f, 0.75f, 0);
        var valveSprite = valve.AddComponent<SpriteRenderer>();
        valveSprite.Sprite = WaterArt.PipeValve;
        valveSprite.Size = new Vector2(0.5f, 0.5f);
        valveSprite.SortingOrder = 6;
        valve.SetActive(false);

        var pipe = e.AddComponent<PipeMix>();
        pipe.Shape = shape;
        pipe.Valve = valveSprite;
        pipe.EdgeCollider = edge;
        pipe.SpriteRendererCap = capSprite;
        pipe.OutMarker = outlet.Transform;
    }
}
