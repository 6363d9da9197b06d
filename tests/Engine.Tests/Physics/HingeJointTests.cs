/*
 * Builds hinged planks and wheels in a small physics scene, runs it for some simulated seconds and
 * checks where the bodies end up. Angles are in degrees and grow counter-clockwise, so a plank
 * whose long side points right falls towards negative angles. Several tests also read the world's
 * joint count and whether the last step skipped the solver, since a hinge must neither outlive its
 * body nor keep a resting scene busy.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>A hinge pins its body to one point, holds its angle inside the limits, drives it with its motor, and comes and goes with its body.</summary>
public class HingeJointTests
{
    /// <summary>A plank 2 long and 0.2 thick centred at <paramref name="at"/>, hinged at <paramref name="pin"/> along it.</summary>
    private static (RigidBody Body, HingeJoint Joint) Plank(PhysicsScene scene, Vector2 at, float pin)
    {
        // The anchor is in the plank's own space, so the hinge sits at at.X + pin in the world
        // while the plank is level: centre 0 and pin -0.8 leave 0.2 of the plank on the left and
        // 1.8 on the right.
        var e = scene.Entity("Plank", at);
        e.AddComponent<BoxCollider>().Size = new Vector2(2f, 0.2f);
        var body = e.AddComponent<RigidBody>();
        var joint = e.AddComponent<HingeJoint>();
        joint.Anchor = new Vector2(pin, 0f);
        return (body, joint);
    }

    [Fact]
    public void A_plank_hinged_off_its_middle_swings_down_about_its_pin_and_the_pin_stays_put()
    {
        var scene = new PhysicsScene();
        var (body, joint) = Plank(scene, new Vector2(0, 2), pin: -0.8f);
        // Drag damps the swing, so that the plank hangs nearly still when the angle is read after
        // four seconds.
        body.AngularDrag = 4f;
        scene.Seconds(4f);

        // The long side falls (clockwise) and hangs below the pin, which has not moved.
        Assert.True(joint.IsInWorld);
        Assert.InRange(joint.Angle, -100f, -80f);
        // Turns the anchor by the body's angle and adds the body's position to find where the pin
        // is now. Hanging at -90 degrees, the centre is near (-0.8, 1.2) and the turned anchor
        // adds (0, 0.8), giving (-0.8, 2) again.
        var pin = body.Position + Vector2.Transform(new Vector2(-0.8f, 0), Matrix3x2.CreateRotation(body.Rotation * MathF.PI / 180f));
        Assert.True(Vector2.Distance(pin, new Vector2(-0.8f, 2f)) < 0.02f, $"the pin moved to {pin}");
        Assert.Equal(1, scene.World.JointCount);
    }

    [Theory]
    [InlineData(-20f, 20f)]
    [InlineData(-5f, 30f)]
    public void Limits_stop_the_plank_at_its_lower_angle(float lower, float upper)
    {
        var scene = new PhysicsScene();
        var (_, joint) = Plank(scene, new Vector2(0, 2), pin: -0.8f);
        joint.LowerAngle = lower;
        joint.UpperAngle = upper;
        joint.UseLimits = true;
        scene.Seconds(2f);
        // The plank falls clockwise, so only the lower limit is reached. Its weight may press it a
        // little past: for -20 the range is -22.5 to -19.5.
        Assert.InRange(joint.Angle, lower - 2.5f, lower + 0.5f);
    }

    [Fact]
    public void A_plank_at_rest_on_its_limit_sleeps_and_the_solver_rests_until_a_ball_lands_on_its_high_end()
    {
        var scene = new PhysicsScene();
        var (body, joint) = Plank(scene, new Vector2(0, 2), pin: -0.6f);
        joint.LowerAngle = -20f;
        joint.UpperAngle = 20f;
        joint.UseLimits = true;
        Assert.True(scene.Host.RunUntil(() => body.IsSleeping, 4f), "the plank never came to rest");
        // The flag tells of the last step, so a whole step must run with the body already asleep
        // before it is read.
        scene.Host.Frame();
        Assert.True(scene.World.LastStepSkippedSolver);
        Assert.InRange(joint.Angle, -21.5f, -18.5f);

        // A heavy ball on the high end tips it the other way.
        var ball = scene.Ball(new Vector2(-0.85f, 3f), radius: 0.1f);
        // The ball lands only 0.25 left of the pin while the plank's centre lies 0.6 to its right,
        // so it needs a large mass to win on the shorter arm.
        ball.Mass = 20f;
        Assert.True(scene.Host.RunUntil(() => joint.Angle > 15f, 3f), $"the plank stayed at {joint.Angle}");
    }

    [Fact]
    public void A_motor_turns_a_balanced_wheel_at_its_speed_and_keeps_it_awake_while_a_free_one_stops_and_sleeps()
    {
        var scene = new PhysicsScene();
        // Hinged at its centre, a wheel gets no turning force from gravity. Both wheels start at
        // 90 degrees a second, so the driven one must first be turned round by its motor; a speed
        // of 0 means no motor at all.
        HingeJoint Wheel(float x, float speed)
        {
            var e = scene.Entity("Wheel", new Vector2(x, 2));
            e.AddComponent<CircleCollider>().Radius = 0.5f;
            var body = e.AddComponent<RigidBody>();
            body.AngularDrag = 2f;
            var joint = e.AddComponent<HingeJoint>();
            joint.MaxMotorTorque = 50f;
            joint.MotorSpeed = speed;
            joint.UseMotor = speed != 0f;
            body.AngularVelocity = 90f;
            return joint;
        }

        var driven = Wheel(-2f, speed: -45f);
        var free = Wheel(2f, speed: 0f);
        scene.Seconds(8f);

        Assert.InRange(driven.Speed, -46f, -44f);
        // Eight seconds at -45 would give -360; the start in the other direction costs some of
        // that. The range also needs an angle that keeps counting past half a turn instead of
        // wrapping.
        Assert.InRange(driven.Angle, -45f * 8.2f, -45f * 7f);
        Assert.False(driven.GetComponent<RigidBody>()!.IsSleeping);
        Assert.True(free.GetComponent<RigidBody>()!.IsSleeping, $"the free wheel still turns at {free.Speed} degrees/s");
        // One driven wheel is enough to keep the solver running for the whole world, though the
        // other sleeps.
        Assert.False(scene.World.LastStepSkippedSolver);
    }

    [Fact]
    public void A_hinge_leaves_with_its_body_and_pins_it_again_where_it_stands_when_it_comes_back()
    {
        var scene = new PhysicsScene();
        // Pinned at its centre the plank stays level, and the body's position is the pin itself,
        // so the checks below can compare it directly.
        var (body, joint) = Plank(scene, new Vector2(0, 2), pin: 0f);
        scene.Seconds(0.1f);
        Assert.Equal(1, scene.World.JointCount);

        body.Enabled = false;
        scene.Seconds(0.1f);
        Assert.Equal(0, scene.World.JointCount);
        Assert.False(joint.IsInWorld);

        // Moved while it is out of the world: a hinge that kept its old pin would drag the plank
        // back towards (0, 2) once it returns.
        body.Transform.Position2D = new Vector2(3f, 1f);
        body.Enabled = true;
        scene.Seconds(1f);
        Assert.True(joint.IsInWorld);
        Assert.True(Vector2.Distance(body.Position, new Vector2(3f, 1f)) < 0.02f, $"the plank fell to {body.Position}");

        // Now only the hinge is switched off and the body stays in, so the plank is free and
        // falls; this scene has no ground to stop it.
        joint.Enabled = false;
        scene.Seconds(1f);
        Assert.Equal(0, scene.World.JointCount);
        Assert.True(body.Position.Y < 0f, "without its hinge the plank falls");
    }

    [Fact]
    public void A_hinge_to_another_body_carries_it_along()
    {
        var scene = new PhysicsScene();
        scene.Ground(y: 0f);
        var (plank, joint) = Plank(scene, new Vector2(0, 3), pin: 0.9f);
        // Placed exactly where the plank's anchor is, at x = 0 + 0.9, so the hinge starts without
        // any stretch to pull together.
        var hub = scene.Entity("Hub", new Vector2(0.9f, 3f));
        hub.AddComponent<CircleCollider>().Radius = 0.1f;
        var hubBody = hub.AddComponent<RigidBody>();
        // A kinematic hub moves only by its set velocity, so the plank's weight cannot drag it
        // down.
        hubBody.IsKinematic = true;
        joint.ConnectedBody = hubBody;
        scene.Seconds(0.5f);
        hubBody.Velocity = new Vector2(1f, 0f);
        scene.Seconds(1f);

        var pin = plank.Position + Vector2.Transform(new Vector2(0.9f, 0), Matrix3x2.CreateRotation(plank.Rotation * MathF.PI / 180f));
        Assert.True(Vector2.Distance(pin, hubBody.Position) < 0.05f, $"the pin at {pin} left the hub at {hubBody.Position}");
        // One second at a speed of 1 takes the hub from 0.9 to 1.9.
        Assert.InRange(hubBody.Position.X, 1.8f, 2.0f);

        // Whatever the hinge and the hub wake as they come to rest, the step looks at.
        hubBody.Velocity = Vector2.Zero;
        scene.Seconds(3f);
        Assert.Empty(scene.World.AwakeButUnnoted());
    }
}
