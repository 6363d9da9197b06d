using System.Numerics;
using Engine.Core;
using Engine.Physics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Engine.Tests.Physics;

/// <summary>Settled water sleeps, and wakes at once whatever touches it or whatever holds it changes.</summary>
public class SleepTests
{
    [Theory]
    [InlineData("a ball")]
    [InlineData("a drawn line")]
    public void Sleeping_water_wakes_when_something_lands_on_it_and_holds_it_up(string what)
    {
        var host = new HeadlessHost(seed: 2);
        var (drops, _) = PourScenario.BuildEngine(host.Runtime, 120);
        AssertAllSleepWithin(host, drops, "the poured water");
        var top = drops.Max(d => d.Position.Y);

        var falling = host.Runtime.CreateEntity("Falling");
        falling.Transform.Position2D = new Vector2(0.2f, top + 2f);
        if (what == "a ball")
        {
            falling.AddComponent<CircleCollider>().Radius = 0.15f;
        }
        else
        {
            falling.AddComponent<BoxCollider>().Size = new Vector2(2.5f, 0.1f);
        }

        var body = falling.AddComponent<RigidBody>();
        body.Mass = 1.5f;

        // From the step that it first touches the water on, the water is awake.
        var landed = host.RunUntil(() => Touching(body).Any(b => b.Tag is RigidBody r && drops.Contains(r)), maxSeconds: 3f);
        Assert.True(landed, $"{what} never reached the water");
        host.Frame();
        Assert.True(drops.Count(d => !d.IsSleeping) > drops.Count / 2, $"{what} landed but only {drops.Count(d => !d.IsSleeping)} drops woke");

        host.RunSeconds(3f);
        Assert.True(body.Position.Y > top - 0.4f, $"{what} sank into the water: at {body.Position.Y}, the water's top was {top}");
        AssertAllSleepWithin(host, drops, $"the water under {what}");
    }

    [Theory]
    [InlineData("destroyed", BodyType.Kinematic)]
    [InlineData("its colliders switched off", BodyType.Kinematic)]
    [InlineData("no longer simulated", BodyType.Kinematic)]
    [InlineData("moved down by hand", BodyType.Kinematic)]
    [InlineData("destroyed", BodyType.Static)]
    [InlineData("its colliders switched off", BodyType.Static)]
    [InlineData("no longer simulated", BodyType.Static)]
    [InlineData("moved down by hand", BodyType.Static)]
    public void Sleeping_water_falls_when_its_cup_is(string change, BodyType cupType)
    {
        var scene = new PhysicsScene();
        scene.Ground(y: 0f);
        var cup = scene.Cup(new Vector2(0, 3f), cupType);
        var drops = new List<RigidBody>();
        for (var i = 0; i < 24; i++)
        {
            drops.Add(scene.Ball(new Vector2(-0.4f + (i % 6 * 0.17f), 3.3f + (i / 6 * 0.17f)), radius: 0.08f, layer: PhysicsLayers.Water));
        }

        AssertAllSleepWithin(scene.Host, drops, "the water in the cup");
        var before = drops.Average(d => d.Position.Y);
        switch (change)
        {
            case "destroyed":
                scene.Runtime.Destroy(cup.Entity);
                break;
            case "its colliders switched off":
                var colliders = new List<Collider>();
                cup.Entity.GetComponentsInChildren(colliders);
                foreach (var c in colliders)
                {
                    c.Enabled = false;
                }

                break;
            case "no longer simulated":
                cup.Simulated = false;
                break;
            default:
                cup.Transform.Position2D = new Vector2(0, 1.5f);
                break;
        }

        scene.Seconds(2f);
        var after = drops.Average(d => d.Position.Y);
        Assert.True(after < before - 1.2f, $"{cupType} cup {change}: the water stayed up, its height went from {before} to {after}");
    }

    [Fact]
    public void A_slow_stream_down_a_slope_never_sleeps_unsupported()
    {
        var scene = new PhysicsScene();
        scene.Ground(y: 0f);
        var slope = scene.Box(new Vector2(-1f, 1.5f), new Vector2(5f, 0.1f));
        slope.Transform.EulerZ = -6f;
        scene.Box(new Vector2(2.6f, 0.5f), new Vector2(0.2f, 1f));
        scene.Box(new Vector2(-4.6f, 0.5f), new Vector2(0.2f, 1f));
        var drops = new List<RigidBody>();
        var everSlept = 0;
        for (var frame = 0; frame < 900; frame++)
        {
            if (frame % 8 == 0 && drops.Count < 60)
            {
                var drop = scene.Ball(new Vector2(-3.2f, 2.2f), radius: 0.08f, layer: PhysicsLayers.Water);
                drop.FreezeRotation = true;
                drop.Velocity = new Vector2(0.2f, 0f);
                drops.Add(drop);
            }

            scene.Host.Frame();
            foreach (var d in drops.Where(d => d.IsSleeping))
            {
                everSlept++;
                Assert.True(RestsOnStatic(d.Body), $"frame {frame}: a drop sleeps at {d.Position} with nothing under it");
            }
        }

        Assert.True(everSlept > 0, "the stream's pile never slept: the test saw no sleep at all");
    }

    [Fact]
    public void Sleep_can_be_switched_off()
    {
        var host = new HeadlessHost(seed: 2);
        host.Runtime.Physics.SleepSettledBodies = false;
        var (drops, _) = PourScenario.BuildEngine(host.Runtime, 120);
        host.RunSeconds(6f);
        Assert.True(drops.Count(d => d.IsSleeping) < drops.Count / 2, "drops slept with sleep switched off");
    }

    /// <summary>
    /// A settled pile leaves the solver out, yet whatever reaches it wakes it in the same frame and moves
    /// it exactly as a world that steps the solver and walks every body each frame: the two are stepped
    /// side by side and compared bit for bit, frame by frame.
    /// </summary>
    [Theory]
    [InlineData("a drop falls onto it")]
    [InlineData("a line lands on it")]
    [InlineData("the collider under it is taken away")]
    [InlineData("a kinematic paddle moves into it")]
    public void A_settled_pile_skips_the_solver_and_wakes_as_if_it_had_not(string what)
    {
        var skipping = new Pile(skip: true);
        var stepping = new Pile(skip: false);
        var skipped = 0;
        for (var frame = 0; frame < 900 && !(skipping.AllAsleep && skipped >= 30); frame++)
        {
            Frame(frame, "settling");
            skipped += skipping.World.LastStepSkippedSolver ? 1 : 0;
        }

        Assert.True(skipping.AllAsleep && skipped >= 30, $"the pile never settled with the solver left out: {skipped} frames skipped");
        Assert.False(stepping.World.LastStepSkippedSolver);

        skipping.Disturb(what);
        stepping.Disturb(what);
        var wokeAt = -1;
        for (var frame = 0; frame < 240; frame++)
        {
            Frame(frame, what);
            if (wokeAt < 0 && skipping.Drops.Any(d => !d.IsSleeping))
            {
                wokeAt = frame;
            }
        }

        Assert.True(wokeAt >= 0, $"{what}: the pile never woke");

        void Frame(int frame, string phase)
        {
            skipping.Host.Frame();
            stepping.Host.Frame();
            Assert.Empty(skipping.World.AwakeButUnnoted());
            for (var i = 0; i < skipping.Bodies.Count; i++)
            {
                var (a, b) = (skipping.Bodies[i], stepping.Bodies[i]);
                Assert.True(
                    a.Position == b.Position && a.Rotation == b.Rotation && a.IsSleeping == b.IsSleeping,
                    $"{phase}, frame {frame}: {a.Entity.Name} {i} at {a.Position} (asleep {a.IsSleeping}) with the solver skipped, at {b.Position} (asleep {b.IsSleeping}) without");
            }
        }
    }

    private static void AssertAllSleepWithin(HeadlessHost host, List<RigidBody> drops, string what)
    {
        var slept = host.RunUntil(() => drops.All(d => d.IsSleeping), maxSeconds: 8f);
        Assert.True(slept, $"{what} did not all fall asleep: {drops.Count(d => !d.IsSleeping)} of {drops.Count} awake");
    }

    private static IEnumerable<AetherBody> Touching(RigidBody rb)
    {
        for (var edge = rb.Body.ContactList; edge != null; edge = edge.Next)
        {
            if (edge.Contact.IsTouching && !edge.Contact.FixtureA.IsSensor && !edge.Contact.FixtureB.IsSensor)
            {
                yield return edge.Other;
            }
        }
    }

    /// <summary>A cup of 120 drops on a ground line with a kinematic paddle resting above it, in a world of its own.</summary>
    private sealed class Pile
    {
        private readonly RigidBody paddle;

        public Pile(bool skip)
        {
            Host = new HeadlessHost(seed: 2);
            World.SkipWhileAsleep = skip;
            (Drops, _) = PourScenario.BuildEngine(Host.Runtime, 120);
            var top = Drops.Max(d => d.Transform.Position2D.Y);
            var e = Host.Runtime.CreateEntity("Paddle");
            e.Transform.Position2D = new Vector2(-0.6f, top + 1.5f);
            e.AddComponent<BoxCollider>().Size = new Vector2(0.8f, 0.15f);
            paddle = e.AddComponent<RigidBody>();
            paddle.BodyType = BodyType.Kinematic;
            Bodies = [.. Drops, paddle];
        }

        public HeadlessHost Host { get; }

        public PhysicsWorld World => Host.Runtime.Physics;

        public List<RigidBody> Drops { get; }

        /// <summary>Every body of the scene, in the order both worlds made them.</summary>
        public List<RigidBody> Bodies { get; }

        public bool AllAsleep => Bodies.All(b => b.IsSleeping);

        public void Disturb(string what)
        {
            var top = Drops.Max(d => d.Position.Y);
            switch (what)
            {
                case "a drop falls onto it":
                    Bodies.Add(Falling(new Vector2(0.3f, top + 0.6f), e => e.AddComponent<CircleCollider>().Radius = 0.1f));
                    break;
                case "a line lands on it":
                    Bodies.Add(Falling(new Vector2(0.2f, top + 1f), e => e.AddComponent<BoxCollider>().Size = new Vector2(2.5f, 0.1f)));
                    break;
                case "the collider under it is taken away":
                    // The cup's floor: the pile falls through onto the ground.
                    Host.Runtime.FindObjectsOfType<BoxCollider>().First(c => c.Entity.Name == "Cup Part").Enabled = false;
                    break;
                default:
                    paddle.Velocity = new Vector2(0f, -1f);
                    break;
            }
        }

        private RigidBody Falling(Vector2 at, Action<Entity> shape)
        {
            var e = Host.Runtime.CreateEntity("Falling");
            e.Transform.Position2D = at;
            shape(e);
            return e.AddComponent<RigidBody>();
        }
    }

    /// <summary>Whether a chain of touching contacts leads from the body to a static one.</summary>
    private static bool RestsOnStatic(AetherBody start)
    {
        var seen = new HashSet<AetherBody> { start };
        var open = new Queue<AetherBody>([start]);
        while (open.TryDequeue(out var b))
        {
            for (var edge = b.ContactList; edge != null; edge = edge.Next)
            {
                if (!edge.Contact.IsTouching || edge.Contact.FixtureA.IsSensor || edge.Contact.FixtureB.IsSensor)
                {
                    continue;
                }

                if (edge.Other.BodyType == AetherBodyType.Static)
                {
                    return true;
                }

                if (seen.Add(edge.Other))
                {
                    open.Enqueue(edge.Other);
                }
            }
        }

        return false;
    }
}
