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
    /// it exactly as a world that steps the solver and walks every body each frame: the two play the same
    /// frames one after the other (side by side, the transform stamp they share would make each sync more
    /// often) and their poses are compared bit for bit, frame by frame.
    /// </summary>
    [Theory]
    [InlineData("a drop falls onto it")]
    [InlineData("a line lands on it")]
    [InlineData("a line carrying a ball of its own lands on it")]
    [InlineData("the collider under it is taken away")]
    [InlineData("its cup turns dynamic")]
    [InlineData("a static box appears in it")]
    [InlineData("a static block in it is switched on")]
    [InlineData("a kinematic paddle moves into it")]
    [InlineData("a ball resting by it changes to a layer the ground ignores")]
    public void A_settled_pile_skips_the_solver_and_wakes_as_if_it_had_not(string what)
    {
        var stepping = new Pile(skip: false);
        var expected = stepping.Play(what);
        Assert.True(stepping.SettleFrames < 900, "the pile never settled");
        var settleFrames = stepping.SettleFrames;

        var skipping = new Pile(skip: true);
        var actual = skipping.Play(what, settleFrames);
        Assert.True(skipping.SkippedWhileSettled >= 30, $"the settled pile left the solver out in only {skipping.SkippedWhileSettled} frames");
        Assert.Equal(0, stepping.SkippedWhileSettled);
        Assert.True(skipping.WokeAfter >= 0, $"{what}: nothing woke");
        for (var frame = 0; frame < expected.Count; frame++)
        {
            for (var i = 0; i < expected[frame].Length; i++)
            {
                Assert.True(
                    actual[frame][i] == expected[frame][i],
                    $"frame {frame} ({(frame < settleFrames ? "settling" : what)}): body {i} is {actual[frame][i]} with the solver skipped, {expected[frame][i]} without");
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
        private readonly RigidBody cup;
        private readonly RigidBody block;
        private readonly RigidBody ball;
        private List<RigidBody> toWake;

        public Pile(bool skip)
        {
            Host = new HeadlessHost(seed: 2);
            World.SkipWhileAsleep = skip;
            (Drops, cup) = PourScenario.BuildEngine(Host.Runtime, 120);
            var top = Drops.Max(d => d.Transform.Position2D.Y);
            var e = Host.Runtime.CreateEntity("Paddle");
            e.Transform.Position2D = new Vector2(-0.6f, top + 1.5f);
            e.AddComponent<BoxCollider>().Size = new Vector2(0.8f, 0.15f);
            paddle = e.AddComponent<RigidBody>();
            paddle.BodyType = BodyType.Kinematic;

            // Switched off while the water settles around where it stands.
            var b = Host.Runtime.CreateEntity("Block");
            b.Transform.Position2D = new Vector2(0.4f, PourScenario.GroundY + 0.6f);
            b.AddComponent<BoxCollider>().Size = new Vector2(0.4f, 0.4f);
            block = b.AddComponent<RigidBody>();
            block.BodyType = BodyType.Static;
            block.Simulated = false;

            // Alone on the ground beside the cup: only the ground touches it.
            ball = Falling(new Vector2(4f, PourScenario.GroundY + 0.1f), e => e.AddComponent<CircleCollider>().Radius = 0.1f);
            World.IgnoreLayerCollision(PhysicsLayers.Default, LoneLayer);
            Bodies = [.. Drops, paddle, ball];
            toWake = Drops;
        }

        public HeadlessHost Host { get; }

        public PhysicsWorld World => Host.Runtime.Physics;

        public List<RigidBody> Drops { get; }

        /// <summary>Every body of the scene, in the order it was made.</summary>
        public List<RigidBody> Bodies { get; }

        public bool AllAsleep => Bodies.All(b => b.IsSleeping);

        /// <summary>Frames played before the disturbance.</summary>
        public int SettleFrames { get; private set; }

        /// <summary>Frames of the last 30 before the disturbance that left the solver out.</summary>
        public int SkippedWhileSettled { get; private set; }

        private const int LoneLayer = 9;

        /// <summary>How many frames after the disturbance the first body it should wake was awake (-1: never).</summary>
        public int WokeAfter { get; private set; } = -1;

        /// <summary>
        /// Plays <paramref name="settleFrames"/> frames (by default until 30 frames after the one all fell asleep in, at most
        /// 900), the disturbance, then 240 frames: each body's solver pose and wakefulness after each frame.
        /// </summary>
        public List<(Vector2 Position, float Angle, bool Awake)[]> Play(string what, int settleFrames = -1)
        {
            var poses = new List<(Vector2, float, bool)[]>();
            var asleepSince = -1;
            for (var f = 0; f < settleFrames + 240 || settleFrames < 0; f++)
            {
                if (settleFrames < 0 && (f == 900 || (asleepSince >= 0 && f == asleepSince + 31)))
                {
                    settleFrames = f;
                }

                if (f == settleFrames)
                {
                    SettleFrames = f;
                    Disturb(what);
                }

                Host.Frame();
                asleepSince = asleepSince < 0 && AllAsleep ? f : asleepSince;
                Assert.Empty(World.AwakeButUnnoted());
                SkippedWhileSettled += f >= settleFrames - 30 && f < settleFrames && World.LastStepSkippedSolver ? 1 : 0;
                if (f >= settleFrames && WokeAfter < 0 && toWake.Any(d => !d.IsSleeping))
                {
                    WokeAfter = f - settleFrames;
                }

                // The solver's own poses: reading a body's position would sync it first.
                poses.Add([.. Bodies.Select(b => (b.Body.Position.ToNumerics(), b.Body.Rotation, b.Body.Awake))]);
            }

            return poses;
        }

        private void Disturb(string what)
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
                case "a line carrying a ball of its own lands on it":
                    // A body under a body, made first: each write-back of the line moves the ball's transform
                    // after the ball's own, and the next step must bring that into the ball's body.
                    RigidBody? carriedBall = null;
                    var line = Falling(new Vector2(0.2f, top + 1f), e =>
                    {
                        e.AddComponent<BoxCollider>().Size = new Vector2(2.5f, 0.1f);
                        var carried = Host.Runtime.CreateEntity("Carried", e.Transform);
                        carried.Transform.LocalPosition = new Vector3(0.5f, 0.3f, 0f);
                        carried.AddComponent<CircleCollider>().Radius = 0.1f;
                        carriedBall = carried.AddComponent<RigidBody>();
                    });
                    Bodies.Add(carriedBall!);
                    Bodies.Add(line);
                    break;
                case "the collider under it is taken away":
                    // The cup's floor: the pile falls through onto the ground.
                    Host.Runtime.FindObjectsOfType<BoxCollider>().First(c => c.Entity.Name == "Cup Part").Enabled = false;
                    break;
                case "a static block in it is switched on":
                    block.Simulated = true;
                    break;
                case "its cup turns dynamic":
                    // The solver drops the cup's contacts, waking what touched it.
                    cup.BodyType = BodyType.Dynamic;
                    break;
                case "a static box appears in it":
                    var box = Host.Runtime.CreateEntity("Box");
                    box.Transform.Position2D = new Vector2(0f, top - 0.3f);
                    box.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.2f);
                    break;
                case "a ball resting by it changes to a layer the ground ignores":
                    // Refiltered, its contact with the ground is judged at the next step and goes, waking it.
                    ball.Entity.Layer = LoneLayer;
                    toWake = [ball];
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
