using System.Numerics;
using Engine.Core;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Engine.Physics;

/// <summary>
/// The pouring scene shared by tests and benchmarks: a ground line, a 4 m cup of three boxes standing on
/// it, and N circles of radius 0.1 stacked above the cup without overlap. Built once through the engine
/// and once in the bare solver, with the same numbers, so the two can be compared.
/// </summary>
internal static class PourScenario
{
    public const float DropRadius = 0.1f;

    public const float CupWidth = 4f;

    public const float CupHeight = 2f;

    public const float WallThickness = 0.2f;

    public const float GroundY = 0f;

    private const float Spacing = 0.22f;

    private const int Columns = 16;

    /// <summary>Where the i-th drop starts: rows of 16 above the cup, each row shifted a little so piles do not stack perfectly.</summary>
    public static Vector2 DropStart(int i)
    {
        var row = i / Columns;
        var column = i % Columns;
        var shift = row % 2 == 0 ? 0f : Spacing * 0.5f;
        var x = (-(Columns - 1) * Spacing * 0.5f) + (column * Spacing) + shift - (Spacing * 0.25f);
        var y = GroundY + CupHeight + 0.5f + (row * Spacing);
        return new Vector2(x, y);
    }

    /// <summary>The cup's three boxes: centre and size.</summary>
    public static (Vector2 Center, Vector2 Size)[] CupParts() =>
    [
        (new Vector2(0, GroundY + (WallThickness * 0.5f)), new Vector2(CupWidth, WallThickness)),
        (new Vector2(-(CupWidth - WallThickness) * 0.5f, GroundY + (CupHeight * 0.5f)), new Vector2(WallThickness, CupHeight)),
        (new Vector2((CupWidth - WallThickness) * 0.5f, GroundY + (CupHeight * 0.5f)), new Vector2(WallThickness, CupHeight)),
    ];

    /// <summary>Builds the scene in a runtime: returns the drops, and the cup's body (kinematic when asked).</summary>
    public static (List<RigidBody> Drops, RigidBody Cup) BuildEngine(Runtime runtime, int dropCount, bool kinematicCup = false)
    {
        var ground = runtime.CreateEntity("Ground");
        var edge = ground.AddComponent<EdgeCollider>();
        edge.SetPoints([new Vector2(-20, GroundY), new Vector2(20, GroundY)]);

        var cupEntity = runtime.CreateEntity("Cup");
        var cup = cupEntity.AddComponent<RigidBody>();
        cup.BodyType = kinematicCup ? BodyType.Kinematic : BodyType.Static;
        foreach (var (center, size) in CupParts())
        {
            var part = runtime.CreateEntity("Cup Part", cupEntity.Transform);
            part.Transform.LocalPosition = new Vector3(center, 0);
            part.AddComponent<BoxCollider>().Size = size;
        }

        var container = runtime.CreateEntity("Water Container");
        var drops = new List<RigidBody>(dropCount);
        for (var i = 0; i < dropCount; i++)
        {
            var drop = runtime.CreateEntity("Drop", container.Transform);
            drop.Layer = PhysicsLayers.Water;
            drop.Transform.Position2D = DropStart(i);
            drop.AddComponent<CircleCollider>().Radius = DropRadius;
            drops.Add(drop.AddComponent<RigidBody>());
        }

        return (drops, cup);
    }

    /// <summary>The same scene in the bare solver, with the world settings the engine uses by default (its broad phase and margin too).</summary>
    public static (World World, List<Body> Drops) BuildBare(int dropCount, float margin = PhysicsWorld.DefaultBroadPhaseMargin)
    {
        var world = new World(new TightBroadPhase(margin)) { Gravity = new AVector2(0, -9.81f) };
        var ground = new Body();
        world.Add(ground);
        ground.Add(new Fixture(new nkast.Aether.Physics2D.Collision.Shapes.EdgeShape(new AVector2(-20, GroundY), new AVector2(20, GroundY))) { Friction = 0.4f });

        var cup = new Body();
        world.Add(cup);
        foreach (var (center, size) in CupParts())
        {
            var h = size * 0.5f;
            var box = new Vertices
            {
                new AVector2(center.X - h.X, center.Y - h.Y), new AVector2(center.X + h.X, center.Y - h.Y),
                new AVector2(center.X + h.X, center.Y + h.Y), new AVector2(center.X - h.X, center.Y + h.Y),
            };
            cup.Add(new Fixture(new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(box, 1f)) { Friction = 0.4f });
        }

        var drops = new List<Body>(dropCount);
        var density = 1f / (MathF.PI * DropRadius * DropRadius);
        for (var i = 0; i < dropCount; i++)
        {
            var body = new Body { BodyType = AetherBodyType.Dynamic, AngularDamping = 0.05f };
            body.Position = DropStart(i).ToAether();
            world.Add(body);
            body.Add(new Fixture(new nkast.Aether.Physics2D.Collision.Shapes.CircleShape(DropRadius, density)) { Friction = 0.4f });
            drops.Add(body);
        }

        return (world, drops);
    }

    /// <summary>One bare step with the engine's default world settings: its iterations, no continuous collision, the speed cap.</summary>
    public static void StepBare(World world, List<Body> drops, float dt, float maxSpeed = PhysicsWorld.DefaultMaxSpeed)
    {
        var maxSpeedSquared = maxSpeed * maxSpeed;
        foreach (var body in drops)
        {
            var v = body.LinearVelocity;
            var s = v.LengthSquared();
            if (s > maxSpeedSquared)
            {
                body.LinearVelocity = v * (maxSpeed / MathF.Sqrt(s));
            }
        }

        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false; // the engine's default; only the bench steps bare worlds
        var iterations = new SolverIterations
        {
            VelocityIterations = PhysicsWorld.DefaultVelocityIterations,
            PositionIterations = PhysicsWorld.DefaultPositionIterations,
            TOIVelocityIterations = nkast.Aether.Physics2D.Settings.TOIVelocityIterations,
            TOIPositionIterations = nkast.Aether.Physics2D.Settings.TOIPositionIterations,
            AutoClearForces = true,
        };
        world.Step(dt, ref iterations);
    }
}
