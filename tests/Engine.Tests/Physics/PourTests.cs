using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class PourTests
{
    [Fact]
    public void Small_drops_falling_from_high_up_do_not_tunnel_through_a_thin_line_or_the_ground()
    {
        var scene = new PhysicsScene();
        scene.Ground(y: 0f, halfWidth: 20f);
        var line = scene.Box(new Vector2(0, 2), new Vector2(6, 0.1f));
        var drops = new List<RigidBody>();
        for (var i = 0; i < 240; i++)
        {
            // Columns from x = −5.9 to 5.9: the middle ones land on the line, the outer ones on the ground.
            drops.Add(scene.Ball(new Vector2(-5.9f + (i % 60 * 0.2f), 14f + (i / 60 * 0.2f)), radius: 0.08f, layer: PhysicsLayers.Water));
        }

        scene.Seconds(5f);

        foreach (var drop in drops)
        {
            var p = drop.Position;
            var floor = MathF.Abs(p.X) < 2.9f ? 2.05f : 0f;
            Assert.True(p.Y > floor, $"a drop tunnelled: it is at {p}, below {floor}");
        }

        Assert.NotNull(line);
    }

    [Fact]
    public void A_falling_drawn_line_lands_on_the_ground_instead_of_passing_through()
    {
        var scene = new PhysicsScene();
        scene.Ground(y: 0f);
        var line = scene.Entity("Line", new Vector2(0, 12));
        line.AddComponent<BoxCollider>().Size = new Vector2(3, 0.1f);
        var body = line.AddComponent<RigidBody>();
        body.Mass = 1.5f;

        scene.Seconds(4f);

        Assert.InRange(body.Position.Y, 0.03f, 0.2f);
    }

    [Fact]
    public void The_same_pour_played_twice_ends_the_same()
    {
        Assert.Equal(Play(), Play());

        static string Play()
        {
            var host = new HeadlessHost(seed: 7);
            var (drops, _) = PourScenario.BuildEngine(host.Runtime, 200);
            host.RunFrames(180);
            var hash = new HashCode();
            foreach (var d in drops)
            {
                hash.Add(d.Transform.Position.X);
                hash.Add(d.Transform.Position.Y);
                hash.Add(d.Transform.EulerZ);
            }

            return $"{hash.ToHashCode():x8} first drop at {drops[0].Transform.Position}";
        }
    }

    /// <summary>
    /// Pinned outcomes: drops poured, steps run, a hash of the final poses. A change to the solver's settings
    /// or to the sync changes the hash; when that is meant, paste the printed value into the row.
    /// </summary>
    [Theory]
    [InlineData(50, 120, "439b23cd15df01f1")]
    [InlineData(200, 240, "9213668c26980c5d")]
    public void Pour_outcomes_are_pinned(int drops, int steps, string expected)
    {
        var host = new HeadlessHost(seed: 3);
        var (bodies, _) = PourScenario.BuildEngine(host.Runtime, drops);
        host.RunFrames(steps);

        var actual = PoseHash(bodies);
        Assert.True(expected == actual, $"pour of {drops} drops after {steps} steps: hash {actual} (row says {expected}); first drop at {bodies[0].Transform.Position}");
    }

    /// <summary>
    /// A world emptied after a pour (and a hinge, whose pin body the world keeps) and reset plays the pinned
    /// pour as a new game's world does: the bodies, proxies, contacts and sleep passes of the first leave no
    /// trace. While anything is in it, the world refuses to start afresh.
    /// </summary>
    [Fact]
    public void A_reset_world_plays_a_pour_as_a_new_world_does()
    {
        var host = new HeadlessHost(seed: 3);
        var runtime = host.Runtime;
        _ = PourScenario.BuildEngine(runtime, 80);
        var paddle = runtime.CreateEntity("Paddle");
        paddle.Transform.Position2D = new Vector2(6, 3);
        paddle.AddComponent<BoxCollider>().Size = new Vector2(2, 0.2f);
        paddle.AddComponent<RigidBody>();
        paddle.AddComponent<HingeJoint>();
        host.RunFrames(90);
        Assert.False(runtime.Physics.Reset(), "the world started afresh with bodies in it");

        foreach (var entity in runtime.Scenes.ActiveScene.Roots.ToArray())
        {
            runtime.Destroy(entity);
        }

        host.RunFrames(1);
        Assert.True(runtime.Physics.Reset(), "the emptied world did not start afresh");

        var (bodies, _) = PourScenario.BuildEngine(runtime, 50);
        host.RunFrames(120);
        Assert.Equal("439b23cd15df01f1", PoseHash(bodies));
    }

    // FNV-1a over the exact bits of every pose: stable across processes, unlike HashCode.
    private static string PoseHash(List<RigidBody> bodies)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in bodies)
        {
            var p = b.Transform.Position;
            foreach (var f in (ReadOnlySpan<float>)[p.X, p.Y, b.Transform.EulerZ])
            {
                hash = (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
            }
        }

        return hash.ToString("x16");
    }

    [Fact]
    public void Poured_drops_settle_inside_the_cup()
    {
        // 120 drops fill the cup to about half its height: none may end outside it or below its floor.
        var host = new HeadlessHost();
        var (drops, cup) = PourScenario.BuildEngine(host.Runtime, 120);

        host.RunSeconds(4f);

        var half = (PourScenario.CupWidth * 0.5f) - PourScenario.WallThickness + PourScenario.DropRadius;
        Assert.All(drops, d => Assert.InRange(d.Position.X, -half - 0.01f, half + 0.01f));
        Assert.All(drops, d => Assert.True(d.Position.Y > PourScenario.WallThickness, $"a drop fell through the cup's floor: {d.Position}"));
        Assert.Equal(Vector2.Zero, cup.Position);
    }
}
