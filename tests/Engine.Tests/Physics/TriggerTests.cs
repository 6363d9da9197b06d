/*
 * Checks who is told when something enters a trigger, how often, and which layer pairs are left
 * out. The overlap tests build a scene of their own, put a Recorder on the entities they watch,
 * play frames or seconds through the host, and only then read the recorder's list, since the
 * callbacks arrive while the host runs. A recorder can also switch off what enters, which changes
 * the scene from inside a callback. The last test needs no simulation and looks only at layer
 * names and masks.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class TriggerTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Keeps one entry per callback, repeats included, so a collider reported twice shows up in
        /// the count.
        /// </summary>
        public List<Collider> Entered { get; } = [];

        /// <summary>When set, an entering collider's entity is switched off at once, as a kill zone does.</summary>
        public bool DeactivateEntering { get; set; }

        protected override void OnTriggerEnter(Collider other)
        {
            Entered.Add(other);
            if (DeactivateEntering)
            {
                other.Entity.SetActive(false);
            }
        }
    }

    [Fact]
    public void A_trigger_reports_one_enter_per_entering_collider_to_both_sides()
    {
        var scene = new PhysicsScene();
        var zone = scene.Box(new Vector2(0, 0), new Vector2(4, 1), trigger: true);
        var zoneLog = zone.Entity.AddComponent<Recorder>();
        var balls = new List<RigidBody>();
        var ballLogs = new List<Recorder>();
        for (var i = 0; i < 3; i++)
        {
            var ball = scene.Ball(new Vector2(-1 + i, 1.5f));
            balls.Add(ball);
            ballLogs.Add(ball.Entity.AddComponent<Recorder>());
        }

        // A concave body is several pieces in the solver; it still enters once.
        var u = scene.Entity("U", new Vector2(0, 3f));
        u.AddComponent<PolygonCollider>().SetPath(
            [new(-0.6f, -0.2f), new(0.6f, -0.2f), new(0.6f, 0.2f), new(0.3f, 0.2f), new(0.3f, 0f), new(-0.3f, 0f), new(-0.3f, 0.2f), new(-0.6f, 0.2f)]);
        u.AddComponent<RigidBody>();

        scene.Seconds(1.2f);

        // Three balls and the U make four; the distinct count rules out one collider counted twice
        // while another is missed.
        Assert.Equal(4, zoneLog.Entered.Count);
        Assert.Equal(4, zoneLog.Entered.Distinct().Count());
        // Exactly one entry, the zone: the balls report neither a second enter nor each other.
        Assert.All(ballLogs, log => Assert.Equal([zone], log.Entered));
        // The zone's lower edge is at -0.5, so a centre below -0.6 has passed right through.
        Assert.All(balls, b => Assert.True(b.Position.Y < -0.6f, "triggers do not hold bodies up"));
    }

    [Fact]
    public void A_collider_that_leaves_and_comes_back_enters_again()
    {
        var scene = new PhysicsScene();
        var zone = scene.Box(Vector2.Zero, Vector2.One, trigger: true);
        var zoneLog = zone.Entity.AddComponent<Recorder>();
        var ball = scene.Ball(Vector2.Zero);
        // Without gravity the ball stays where the test puts it, so each enter comes from a move
        // made by hand.
        ball.GravityScale = 0;

        scene.Host.RunFrames(5);
        Assert.Single(zoneLog.Entered);

        ball.Position = new Vector2(3, 0);
        scene.Host.RunFrames(5);
        // Still one: leaving adds nothing to the list, as only enters are recorded.
        Assert.Single(zoneLog.Entered);

        ball.Position = Vector2.Zero;
        scene.Host.RunFrames(5);
        Assert.Equal(2, zoneLog.Entered.Count);

        // Switching off and on again is leaving and coming back too.
        ball.Entity.SetActive(false);
        // A frame has to run while the ball is off, so that its absence is played before it
        // returns.
        scene.Host.Frame();
        ball.Entity.SetActive(true);
        scene.Host.RunFrames(2);
        Assert.Equal(3, zoneLog.Entered.Count);
    }

    [Fact]
    public void A_kill_zone_may_switch_off_what_enters_inside_the_callback()
    {
        var scene = new PhysicsScene();
        var zone = scene.Box(new Vector2(0, -2), new Vector2(20, 1), trigger: true);
        var zoneLog = zone.Entity.AddComponent<Recorder>();
        zoneLog.DeactivateEntering = true;
        var balls = new List<RigidBody>();
        for (var i = 0; i < 10; i++)
        {
            // The zone's top is at -1.5, so the balls start with their centres just 0.1 above it,
            // side by side.
            balls.Add(scene.Ball(new Vector2(-5 + i, -1.4f)));
        }

        using var log = Log.Capture();
        scene.Seconds(1f);

        Assert.Equal(10, zoneLog.Entered.Count);
        Assert.All(balls, b => Assert.False(b.Entity.ActiveSelf));
        Assert.Empty(log.Entries);
        // Only the zone's body is left: switching a ball off also took its body out of the world.
        Assert.Equal(1, scene.World.BodyCount);
    }

    [Fact]
    public void Ignored_layer_pairs_neither_collide_nor_trigger()
    {
        var scene = new PhysicsScene();
        const int lines = 8;
        scene.World.Layers.SetName(lines, "Line");
        Assert.Equal(lines, scene.World.NameToLayer("Line"));
        scene.World.IgnoreLayerCollision(PhysicsLayers.Water, lines);
        // Asked with the layers swapped, since the rule holds for the pair in either order.
        Assert.True(scene.World.GetIgnoreLayerCollision(lines, PhysicsLayers.Water));

        var floor = scene.Box(new Vector2(0, 0), new Vector2(10, 0.2f), lines);
        var zone = scene.Box(new Vector2(0, -1), new Vector2(10, 0.5f), lines, trigger: true);
        var zoneLog = zone.Entity.AddComponent<Recorder>();
        var drop = scene.Ball(new Vector2(-1, 1), layer: PhysicsLayers.Water);
        var stone = scene.Ball(new Vector2(1, 1), layer: PhysicsLayers.Default);

        scene.Seconds(1.5f);

        Assert.True(drop.Position.Y < -2f, "water passes through the ignored layer");
        // The floor's top is at 0.1, so the stone rests about its radius above it; this shows the
        // floor is solid for other layers.
        Assert.InRange(stone.Position.Y, 0.15f, 0.25f);
        // The stone is held up above the zone and cannot reach it, so the empty list speaks for
        // the drop, which fell through.
        Assert.Empty(zoneLog.Entered);
        Assert.NotNull(floor);

        scene.World.IgnoreLayerCollision(PhysicsLayers.Water, lines, ignore: false);
        drop.Position = new Vector2(-1, 1);
        // Clears the speed gained in the first fall, so the second starts from rest like the
        // first.
        drop.Velocity = Vector2.Zero;
        scene.Seconds(1.5f);
        Assert.InRange(drop.Position.Y, 0.15f, 0.25f);
    }

    [Fact]
    public void Unknown_layer_names_are_reported_and_add_nothing()
    {
        var scene = new PhysicsScene();
        using var log = Log.Capture();

        var mask = scene.World.GetMask("Water", "Lava");

        // The unknown name contributes no bit, and the known one beside it still counts.
        Assert.Equal(1 << PhysicsLayers.Water, mask);
        Assert.Equal(-1, scene.World.NameToLayer("Lava"));
        Assert.True(log.Contains(LogLevel.Warning, "Unknown physics layer \"Lava\""));
        Assert.Equal("Ignore Raycast", scene.World.Layers.LayerToName(2));
    }
}
