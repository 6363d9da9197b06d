/*
 * Checks how rigid bodies and their colliders behave in a running world: falling and resting,
 * changes of type, activity, mass and parent, sleep, bad values and fast movement. Each test
 * builds its own PhysicsScene, so no simulation state passes from one to another, and then changes
 * bodies through their properties or transforms. Seconds or Host.Frame lets the simulation run,
 * after which the asserts read poses, attachments or query results. Where a query follows a change
 * with no frame between, the test also demands that the change reach the world at once.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_circle_dropped_on_an_edge_comes_to_rest_on_it()
    {
        var scene = new PhysicsScene();
        scene.Ground(y: 0f);
        var ball = scene.Ball(new Vector2(0, 3), radius: 0.25f);

        scene.Seconds(3f);

        // The centre rests one radius above the ground, at 0.25; the band allows 0.01 of sinking
        // and 0.02 of gap.
        Assert.InRange(ball.Position.Y, 0.24f, 0.27f);
        Assert.InRange(ball.Velocity.Length(), 0f, 0.05f);
        // The body's pose and the entity's transform are separate values, so this shows that the
        // step copied one to the other.
        Assert.Equal(ball.Position.Y, ball.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_kinematic_cup_is_not_pushed_by_falling_circles_and_falls_once_made_dynamic()
    {
        var scene = new PhysicsScene();
        scene.Ground(y: -5f);
        var cup = scene.Cup(new Vector2(0, 0), BodyType.Kinematic);
        // Three rows of four: i % 4 gives x from −0.4 to 0.35, between the cup's inner walls at
        // ±0.5, and the integer division i / 4 gives heights 2, 2.25 and 2.5.
        for (var i = 0; i < 12; i++)
        {
            scene.Ball(new Vector2(-0.4f + (i % 4 * 0.25f), 2f + (i / 4 * 0.25f)));
        }

        scene.Seconds(2f);
        // Compared exactly, without a tolerance: a kinematic cup with no velocity must not drift
        // at all under the impacts.
        Assert.Equal(Vector2.Zero, cup.Position);
        Assert.Equal(0f, cup.Rotation);

        cup.IsKinematic = false;
        scene.Seconds(0.5f);
        Assert.True(cup.Position.Y < -0.5f, $"the cup should fall once dynamic, it is at {cup.Position}");
        Assert.Equal(cup.Position.Y, cup.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_body_with_simulation_off_neither_moves_nor_collides_nor_is_found_and_resumes_when_switched_back()
    {
        var scene = new PhysicsScene();
        scene.Ground(y: -5f);
        var platform = scene.Box(new Vector2(0, 0), new Vector2(2, 0.2f));
        // The collider exists before its body, so the body has to take it over and then remove it
        // from the world when Simulated goes off.
        var body = platform.Entity.AddComponent<RigidBody>();
        body.Simulated = false;
        var ball = scene.Ball(new Vector2(0, 1));
        var hits = new RaycastHit[4];
        var found = new Collider?[4];

        scene.Seconds(1f);

        Assert.Equal(Vector2.Zero, body.Position);
        // The platform's top is at 0.1 and the ball starts at 1, so a height below −1 means it
        // went straight through.
        Assert.True(ball.Position.Y < -1f, "the ball falls through a body that is not simulated");
        // The ray runs from y = 2 down to −0.5, across the platform's place; the ball is already
        // below −1 and can't be the hit.
        Assert.Equal(0, scene.World.Raycast(new Vector2(0, 2), -Vector2.UnitY, 2.5f, hits));
        Assert.Null(scene.World.OverlapPoint(Vector2.Zero));
        Assert.Equal(0, scene.World.OverlapCircle(Vector2.Zero, 0.5f, found));

        body.Simulated = true;
        // No frame has run since the switch, so the collider must be back for queries as soon as
        // Simulated is set.
        Assert.Same(platform, scene.World.OverlapPoint(Vector2.Zero));
        scene.Seconds(0.2f);
        Assert.True(body.Position.Y < -0.05f, "a dynamic body falls again once simulated");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.001f)]
    [InlineData(4f)]
    public void Mass_stays_as_set_whatever_colliders_come_and_go(float mass)
    {
        var scene = new PhysicsScene();
        var e = scene.Entity("Line", Vector2.Zero);
        var body = e.AddComponent<RigidBody>();
        // Set while the body has no collider: the shapes added later have areas of their own, and
        // none of them may replace this value.
        body.Mass = mass;
        e.AddComponent<BoxCollider>().Size = new Vector2(3, 0.1f);
        scene.Host.Frame();
        // body.Body.Mass is the value the solver works with, while body.Mass is the setting;
        // checking only the setting would miss a solver mass recomputed from the shapes.
        Assert.Equal(mass, body.Body.Mass, 5);

        // A collider on a child entity belongs to the ancestor's body, so it too could disturb the
        // mass.
        var child = scene.Entity("Segment", new Vector2(1, 1), parent: e.Transform);
        child.AddComponent<CircleCollider>().Radius = 2f;
        scene.Host.Frame();
        Assert.Equal(mass, body.Body.Mass, 5);

        // Changing the type there and back and then removing a collider are further occasions on
        // which the solver's mass could be lost.
        body.IsKinematic = true;
        body.IsKinematic = false;
        scene.Runtime.DestroyImmediate(child);
        scene.Host.Frame();
        Assert.Equal(mass, body.Mass);
        Assert.Equal(mass, body.Body.Mass, 5);
    }

    [Fact]
    public void Gravity_scale_zero_floats_and_frozen_rotation_does_not_turn()
    {
        var scene = new PhysicsScene();
        var floating = scene.Ball(new Vector2(0, 5));
        floating.GravityScale = 0f;
        var spinning = scene.Ball(new Vector2(3, 5));
        spinning.FreezeRotation = true;
        // In degrees per second: without the freeze, half a second would turn the ball by about
        // 45.
        spinning.AngularVelocity = 90f;
        var light = scene.Ball(new Vector2(6, 5));
        light.GravityScale = 0.5f;
        var normal = scene.Ball(new Vector2(9, 5));

        // Half a second: both stay under the world's speed cap.
        scene.Seconds(0.5f);

        Assert.True(MathF.Abs(5f - floating.Position.Y) < 1e-4f, $"floating at {floating.Position}");
        Assert.Equal(0f, spinning.Rotation, 4);
        var fallLight = 5f - light.Position.Y;
        var fallNormal = 5f - normal.Position.Y;
        // Under constant acceleration the distance fallen in a given time is proportional to
        // gravity, so a scale of 0.5 gives a ratio of about 0.5 whatever the world's gravity is.
        Assert.InRange(fallLight / fallNormal, 0.45f, 0.55f);
    }

    [Fact]
    public void A_simulated_body_writes_its_pose_back_and_a_moved_transform_moves_the_body()
    {
        var scene = new PhysicsScene();
        var ball = scene.Ball(new Vector2(0, 5));
        // Without gravity only the set velocities move the ball, so one second gives about 1 unit
        // along x and 60 degrees of turn.
        ball.GravityScale = 0;
        ball.Velocity = new Vector2(1, 0);
        ball.AngularVelocity = 60f;

        scene.Seconds(1f);
        Assert.InRange(ball.Transform.Position.X, 0.95f, 1.05f);
        Assert.InRange(ball.Transform.EulerZ, 55f, 61f);

        ball.Transform.Position2D = new Vector2(-3, 2);
        scene.Host.Frame();
        // The moved ball keeps its velocity of 1 to the right, so the frame may carry x slightly
        // past −3, while y stays at 2.
        Assert.InRange(ball.Position.X, -3f, -2.95f);
        Assert.Equal(2f, ball.Position.Y, 3);
    }

    [Fact]
    public void Moving_a_static_collider_moves_it_in_the_world_at_once_for_queries()
    {
        var scene = new PhysicsScene();
        var box = scene.Box(new Vector2(0, 0), Vector2.One);
        // Puts the box into the world at its old place first; after the move no frame runs, so the
        // queries themselves must see the new pose.
        scene.Host.Frame();

        box.Transform.Position2D = new Vector2(5, 0);

        Assert.Null(scene.World.OverlapPoint(Vector2.Zero));
        Assert.Same(box, scene.World.OverlapPoint(new Vector2(5, 0)));
    }

    /// <summary>
    /// The box has half extents of 1 before scaling. Scale (2, 1) makes them 2 and 1, so (1.9, 0.9)
    /// is inside and (2.1, 0) outside; scale (1, 3) makes them 1 and 3.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 1.9f, 0.9f, true)]
    [InlineData(2f, 1f, 2.1f, 0f, false)]
    [InlineData(1f, 3f, 0f, 2.9f, true)]
    [InlineData(1f, 3f, 1.1f, 0f, false)]
    public void Colliders_follow_the_entity_scale(float sx, float sy, float px, float py, bool inside)
    {
        var scene = new PhysicsScene();
        var box = scene.Box(Vector2.Zero, new Vector2(2, 2));
        box.Transform.LocalScale = new Vector3(sx, sy, 1);
        var circle = scene.Circle(new Vector2(20, 0), 1f);
        circle.Transform.LocalScale = new Vector3(sx, sy, 1);

        Assert.Equal(inside, box.OverlapPoint(new Vector2(px, py)));

        // A scaled circle keeps its round shape and takes the larger axis scale.
        var r = MathF.Max(sx, sy);
        // Measured along x even where y has the larger scale: with scale (1, 3) the circle must
        // still reach 3 units sideways, which an ellipse would not.
        Assert.True(circle.OverlapPoint(new Vector2(20 + r - 0.05f, 0)));
        Assert.False(circle.OverlapPoint(new Vector2(20 + r + 0.05f, 0)));
    }

    [Fact]
    public void Deactivated_destroyed_or_disabled_colliders_leave_the_world_and_come_back_when_reactivated()
    {
        var scene = new PhysicsScene();
        var box = scene.Box(Vector2.Zero, Vector2.One);
        var body = box.Entity.AddComponent<RigidBody>();
        // Keeps the dynamic box at the origin during the frames, so a null from OverlapPoint means
        // it left the world and not that it fell away.
        body.GravityScale = 0;
        scene.Host.Frame();
        Assert.Same(box, scene.World.OverlapPoint(Vector2.Zero));

        box.Entity.SetActive(false);
        Assert.Null(scene.World.OverlapPoint(Vector2.Zero));
        Assert.Equal(0, scene.World.BodyCount);

        box.Entity.SetActive(true);
        Assert.Same(box, scene.World.OverlapPoint(Vector2.Zero));
        // Reactivation must link the collider to the same body component again, not just put its
        // shape back.
        Assert.Same(body, box.AttachedRigidBody);

        box.Enabled = false;
        Assert.Null(scene.World.OverlapPoint(Vector2.Zero));
        box.Enabled = true;
        Assert.Same(box, scene.World.OverlapPoint(Vector2.Zero));

        // Without its body the collider stays in the world, static on its own.
        body.Enabled = false;
        Assert.Same(box, scene.World.OverlapPoint(Vector2.Zero));
        Assert.Null(box.AttachedRigidBody);

        scene.Runtime.Destroy(box.Entity);
        // The checks wait for a frame, so Destroy need not act at once, unlike SetActive and
        // Enabled above.
        scene.Host.Frame();
        Assert.Null(scene.World.OverlapPoint(Vector2.Zero));
        // The collider stood on its own after its body was disabled; a count of 0 shows that
        // nothing static is left behind either.
        Assert.Equal(0, scene.World.BodyCount);
    }

    [Fact]
    public void Colliders_on_children_move_with_the_ancestor_body()
    {
        var scene = new PhysicsScene();
        var cup = scene.Cup(new Vector2(0, 0), BodyType.Kinematic);
        cup.Velocity = new Vector2(2, 0);

        scene.Seconds(1f);

        Assert.InRange(cup.Position.X, 1.95f, 2.05f);
        // The right wall's centre lies 0.55 from the cup's origin and halfway up its height of 1,
        // so this point follows the wall to wherever the cup has moved.
        var wall = scene.World.OverlapPoint(new Vector2(cup.Position.X + 0.55f, 0.5f));
        Assert.NotNull(wall);
        Assert.Same(cup, wall.AttachedRigidBody);
        // The wall's own transform must follow as well, not only its shape in the world.
        Assert.Equal(cup.Position.X + 0.55f, wall.Transform.Position.X, 3);
    }
    /// <summary>
    /// The ball's centre rests at its radius plus the edge's: 0.25 + 0 = 0.25, and 0.25 + 0.2 =
    /// 0.45.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.25f)]
    [InlineData(0.2f, 0.45f)]
    public void A_ball_rolls_down_a_polyline_into_its_valley_and_rests_on_the_edge_radius(float edgeRadius, float restY)
    {
        var scene = new PhysicsScene();
        var valley = scene.Entity("Valley", Vector2.Zero).AddComponent<EdgeCollider>();
        // Two slopes on each side lead down to a flat floor at y = 0 between x = 0 and 1, where
        // the ball should end.
        valley.SetPoints([new Vector2(-4, 3), new Vector2(-1, 0.5f), new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0.5f), new Vector2(4, 3)]);
        valley.EdgeRadius = edgeRadius;
        var ball = scene.Ball(new Vector2(-3, 4), radius: 0.25f);
        // Drag takes energy out of the ball, so it can settle within the eight seconds instead of
        // rolling to and fro.
        ball.LinearDrag = 0.5f;

        scene.Seconds(8f);

        Assert.InRange(ball.Position.X, -0.2f, 1.2f);
        Assert.InRange(ball.Position.Y, restY - 0.02f, restY + 0.03f);
    }

    [Fact]
    public void A_polygon_collider_takes_several_paths_and_they_all_collide()
    {
        var scene = new PhysicsScene();
        var shelves = scene.Entity("Shelves", Vector2.Zero).AddComponent<PolygonCollider>();
        shelves.SetPaths(
        [
            [new Vector2(-3, 0), new Vector2(-1, 0), new Vector2(-1, 0.2f), new Vector2(-3, 0.2f)],
            [new Vector2(1, 1), new Vector2(3, 1), new Vector2(3, 1.2f), new Vector2(1, 1.2f)],
        ]);
        var left = scene.Ball(new Vector2(-2, 2));
        var right = scene.Ball(new Vector2(2, 3));

        scene.Seconds(2f);

        // The shelves' tops are at 0.2 and 1.2; adding the ball's default radius of 0.1 gives 0.3
        // and 1.3, so each path must have produced a shape of its own.
        Assert.InRange(left.Position.Y, 0.28f, 0.32f);
        Assert.InRange(right.Position.Y, 1.28f, 1.32f);
        Assert.Equal(2, shelves.PathCount);
    }
    [Theory]
    [InlineData("nan position")]
    [InlineData("nan velocity")]
    [InlineData("zero scale")]
    [InlineData("one point edge")]
    public void Bad_values_are_logged_and_leave_the_rest_of_the_world_running(string fault)
    {
        var scene = new PhysicsScene();
        scene.Ground();
        var witness = scene.Ball(new Vector2(3, 1));
        var victim = scene.Ball(new Vector2(-3, 1));
        // Runs one healthy frame before the capture starts, so the captured entries come from the
        // fault and what follows it.
        scene.Host.Frame();
        using var log = Log.Capture();

        switch (fault)
        {
            case "nan position":
                victim.Transform.Position2D = new Vector2(float.NaN, 1);
                break;
            case "nan velocity":
                victim.Velocity = new Vector2(float.NaN, 0);
                break;
            case "zero scale":
                // A scale of zero leaves the box without any area to build a shape from.
                scene.Box(new Vector2(0, 2), Vector2.One).Transform.LocalScale = Vector3.Zero;
                break;
            default:
                var edge = scene.Entity("Dot", new Vector2(0, 3)).AddComponent<EdgeCollider>();
                // Both points are equal, so the edge has no length.
                edge.SetPoints([new Vector2(1, 1), new Vector2(1, 1)]);
                break;
        }

        scene.Seconds(1.5f);

        Assert.NotEmpty(log.Entries);
        // The witness must land as usual, with its centre one radius of 0.1 above the ground, in
        // spite of the fault elsewhere.
        Assert.InRange(witness.Position.Y, 0.09f, 0.12f);
        // Reads the solver's own body: a NaN that got in there could spread to other bodies
        // through contacts.
        Assert.True(float.IsFinite(victim.Body.Position.X) && float.IsFinite(victim.Body.Position.Y));
    }
    [Fact]
    public void A_collider_moved_under_a_body_joins_it_and_leaves_it_when_moved_out()
    {
        var scene = new PhysicsScene();
        var carrier = scene.Entity("Carrier", new Vector2(0, 0)).AddComponent<RigidBody>();
        // The carrier has no collider of its own, so whatever the queries find below is the box.
        carrier.IsKinematic = true;
        var box = scene.Box(new Vector2(5, 0), Vector2.One);
        Assert.Null(box.AttachedRigidBody);

        box.Transform.SetParent(carrier.Transform, worldPositionStays: true);
        // Reparenting alone must attach the collider, before any frame runs.
        Assert.Same(carrier, box.AttachedRigidBody);
        carrier.Velocity = new Vector2(0, 1);
        scene.Seconds(1f);
        // The carrier rises 1 unit in a second and takes the box from (5, 0) to about (5, 1).
        Assert.Same(box, scene.World.OverlapPoint(new Vector2(5, 1)));

        box.Transform.SetParent(null, worldPositionStays: true);
        scene.Seconds(1f);
        Assert.Null(box.AttachedRigidBody);
        Assert.Same(box, scene.World.OverlapPoint(new Vector2(5, 1)));
        // The carrier goes on to about y = 2 while the released box stays at 1, covering 0.5 to
        // 1.5; finding it here would mean it was still being carried.
        Assert.Null(scene.World.OverlapPoint(new Vector2(5, 2)));
    }
    [Fact]
    public void A_sleeping_body_moved_by_hand_wakes_and_falls()
    {
        var scene = new PhysicsScene();
        scene.Ground();
        var ball = scene.Ball(new Vector2(0, 0.5f));
        scene.Seconds(3f);
        // A precondition for the rest: if the ball were still awake, the move below would prove
        // nothing about waking.
        Assert.True(ball.IsSleeping);

        ball.Transform.Position2D = new Vector2(0, 3);
        scene.Seconds(0.3f);

        Assert.False(ball.IsSleeping);
        Assert.True(ball.Position.Y < 2.9f, $"the ball should fall from where it was put, it is at {ball.Position}");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Continuous_collision_is_the_worlds_switch_against_tunnelling_without_the_speed_cap(bool continuous, bool tunnels)
    {
        var scene = new PhysicsScene();
        // Without this the world's speed cap would slow the bullet and could prevent tunnelling by
        // itself, hiding the effect of the switch.
        scene.World.MaxSpeed = float.PositiveInfinity;
        scene.World.ContinuousPhysics = continuous;
        scene.Box(new Vector2(0, 0), new Vector2(4, 0.1f));
        var bullet = scene.Ball(new Vector2(0, 3), radius: 0.05f);
        bullet.GravityScale = 0;
        // Ball and box overlap only while the centre is between 0.1 and −0.1. At 120 units per
        // second that takes 1/600 of a second, so a longer step can jump right over the box.
        bullet.Velocity = new Vector2(0, -120);

        scene.Seconds(0.5f);

        Assert.Equal(tunnels, bullet.Position.Y < 0);
    }
    [Fact]
    public void A_body_under_a_turned_and_moved_parent_writes_its_world_pose_back()
    {
        var scene = new PhysicsScene();
        var holder = scene.Entity("Holder", new Vector2(2, 1));
        holder.Transform.EulerZ = 30f;
        var ball = scene.Ball(Vector2.Zero);
        // Keeps the ball at the world origin, so its local position and angle now differ from its
        // world pose and the write-back has to allow for the parent.
        ball.Transform.SetParent(holder.Transform, worldPositionStays: true);
        ball.GravityScale = 0;
        ball.Velocity = new Vector2(1, 0.5f);
        ball.AngularVelocity = -45f;

        scene.Seconds(1f);

        var world = ball.Transform.Position;
        Assert.Equal(ball.Position.X, world.X, 4);
        Assert.Equal(ball.Position.Y, world.Y, 4);
        Assert.Equal(ball.Rotation, ball.Transform.EulerZ, 2);
        // The velocity is in world axes. Turned by the parent's 30 degrees it would give x of
        // about 0.62 (0.866 − 0.25) instead of 1.
        Assert.InRange(ball.Position.X, 0.95f, 1.05f);
    }
}
