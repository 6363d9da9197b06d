/*
 * Plays levels through KindLevel on a headless host and follows the chain from a switch to the
 * pieces it is linked to. A switch adds up the weight on or in it, trips at its limit, and then
 * opens a gate or lets a closed pipe pour. Three tests run whole levels to their end, waiting with
 * Step, which takes a limit in seconds for each stage. The last two look at one link alone: a gate
 * switched on directly, and a plate with bodies resting on it.
 */
using System.Numerics;
using Tintrill.Items;
using Tintrill.Kinds;
using Tintrill.Session;
using static Game.Tests.Shell.HostSteps;

namespace Game.Tests.Kinds;

/// <summary>Switches, gates and valves played headless in small levels: what trips them and what the water does then.</summary>
[Collection("SecurePrefs")]
public sealed class SwitchAndGateTest : IDisposable
{
    /// <summary>Water pours onto a shelf behind a gate; a ball waits on a ramp above a plate linked to the gate.</summary>
    public const string BallOnPlate = """
        ground -4
        block wall -4.6 -1.2 0.4 3
        block shelf -2.4 -2.45 4.8 0.3 rot -6
        gate gate -0.6 -1.3 size 0.3 2.4
        block stop 1.45 -3.5 0.2 0.8
        pipe pipe -3.5 2.5 blue count 60
        cup cup 0.7 -3.2 blue
        poly ramp 2.5 -3.9 : 0 0, 3 0, 3 2
        ball ball 4.7 -1.6
        switch plate 2 -3.78 width 0.8 link gate
        ink 20
        hint -4.5 5.8, -3.9 5.8
        """;

    /// <summary>One pipe fills a bucket linked to a closed pipe over the cup.</summary>
    public const string BucketAndValve = """
        ground -4
        pipe feeder -2.6 3.5 red count 40
        switch bucket -2.6 0 bucket link valve
        pipe valve 2.6 2.5 blue count 50 closed
        cup cup 2.6 -3.2 blue
        ink 20
        hint -4.5 5.8, -3.9 5.8
        """;

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs after every one and keeps stored
    /// progress from reaching the next.
    /// </summary>
    public void Dispose() => Tintrill.Progress.SecurePrefs.ResetForTests();

    [Fact]
    public void A_ball_rolled_onto_a_plate_opens_the_gate_and_the_water_behind_it_fills_the_cup()
    {
        var level = KindLevel.Start(BallOnPlate);
        var gate = level.Item<GateItem>("gate");
        var plate = level.Item<SwitchItem>("plate");
        Assert.Same(gate, Assert.Single(plate.Targets));

        // Until the first stroke the ball waits on the ramp and the gate stays shut.
        level.Host.RunSeconds(1);
        // Exact equality is meant: a second of frames has passed, and a ball already simulated
        // would have rolled or sunk a little.
        Assert.Equal(new Vector2(4.7f, -1.6f), level.Item<BallItem>("ball").Transform.Position2D);
        Assert.False(gate.IsSwitchedOn);

        level.StartWithSkyLine();
        Step(level.Host, "the ball rolls down and trips the plate", () => plate.IsTripped, 8);
        Assert.True(plate.Weight >= 1f, $"the plate weighs {plate.Weight}");
        Step(level.Host, "the gate opens", () => gate.IsOpen, 4);
        Step(level.Host, "the cup smiles and the level is won", () => level.IsEnded, 20);
        // IsEnded is true after a loss as well, so the smiling cup is what shows the win. The
        // message gives the loss reason and the gate's position for when it fails.
        Assert.True(level.Flow.Glasses[0].IsSmiling, $"{level.Flow.LastLossReason} at {level.Host.Runtime.Time.Time}: gate at {gate.Leaf!.Position}; {level.Player.Describe()}");
    }

    [Fact]
    public void A_closed_pipe_pours_once_a_bucket_linked_to_it_fills_and_the_cup_under_it_smiles()
    {
        var level = KindLevel.Start(BucketAndValve);
        var bucket = level.Item<SwitchItem>("bucket");
        var valve = level.Item<PipeMix>("valve");
        Assert.Same(valve, Assert.Single(bucket.Targets));

        level.StartWithSkyLine();
        // Ten drops weigh 0.5, so a drop counts 0.05 and twenty make the 1.0 at which the bucket
        // trips. The feeder's 40 drops leave room for some to miss.
        Step(level.Host, "ten drops are in the bucket", () => bucket.Weight >= 0.5f, 4);
        // Opened and shut are separate states: the start of the water opened this pipe like any
        // other, but its valve still holds back all 50 drops.
        Assert.True(valve is { IsOpened: true, IsShut: true, WaterCount: 50 }, "the valve holds its water while the bucket fills");
        Step(level.Host, "twenty drops in the bucket trip it", () => bucket.IsTripped, 6);
        Assert.False(valve.IsShut);
        Step(level.Host, "the cup smiles and the level is won", () => level.IsEnded, 20);
        // The feeder pours red and the cup wants blue, so only water from the valve can make it
        // smile.
        Assert.True(level.Flow.Glasses[0].IsSmiling, $"{level.Flow.LastLossReason}; {level.Player.Describe()}");
        Assert.True(valve.WaterCount < 50, "the pipe poured");
    }

    /// <summary>
    /// Nothing ever rests on the plate, so the valve stays shut. Its held drops keep the pipes from
    /// counting as empty, which leaves the timer as the only way for the level to end.
    /// </summary>
    [Fact]
    public void A_level_whose_only_pipe_waits_behind_its_valve_starts_and_is_lost_by_the_clock_not_by_the_water_running_out()
    {
        var level = KindLevel.Start("""
            ground -4
            switch plate 0 -3.78 link valve
            pipe valve 2.6 2.5 blue closed
            cup cup 2.6 -3.2 blue
            ink 20
            """);
        level.StartWithSkyLine();
        var flow = level.Flow;
        Assert.False(flow.IsAllPipeEmpty);
        // Two seconds beyond the longest simulation leave the timer room to run out before the
        // step gives up.
        Step(level.Host, "the quiet timer runs out", () => level.IsEnded, Tintrill.Shell.Global.SimulationMaxDuration + 2);
        Assert.Equal(LossReason.NotFilled, flow.LastLossReason);
        // The script gives no count, so 50 is the default, and not one drop has left the pipe.
        Assert.Equal(50, flow.PipeMixes[0].WaterCount);
    }

    /// <summary>
    /// The expected seconds are way over speed: 2 / 2 = 1, 1.5 / 3 = 0.5, and for the swing a
    /// quarter circle of radius 2.4, about 3.77, over 2 = 1.885. The slide is measured along the
    /// level's axes: turned by 90 degrees, the gate still moves 1.5 in x. The swing's y of 1.2 is
    /// half the bar's height, where its hinge is.
    /// </summary>
    [Theory]
    [InlineData("slide 0 2 speed 2", 0f, 2f, 0f, 1f)]
    [InlineData("slide 1.5 0 speed 3 rot 90", 0f, 1.5f, 90f, 0.5f)]
    [InlineData("swing 90 speed 2", 0f, 1.2f, 90f, 1.885f)]
    public void A_switched_gate_moves_at_its_speed_to_its_open_pose_and_stays_there(string options, float x, float y, float degrees, float seconds)
    {
        var level = KindLevel.Start($"""
            ground -4
            gate gate 0 0 size 0.3 2.4 {options}
            pipe pipe 4.5 5 blue count 1
            cup cup 4.5 -3.2 blue
            ink 20
            """);
        var gate = level.Item<GateItem>("gate");
        var leaf = gate.Leaf!;
        gate.SwitchOn();
        var frames = 0;
        // The cap of 600 frames, ten seconds, makes a gate that never opens fail the time check
        // instead of looping forever.
        while (!gate.IsOpen && frames < 600)
        {
            level.Host.Frame();
            frames++;
        }

        // The time it takes is the way over the speed (a swinging gate's way is its free end's arc), within two steps.
        Assert.InRange(frames / 60f, seconds - (2f / 60f), seconds + (2f / 60f));
        // Running on after the gate has opened shows that it stays, and does not drift past its
        // pose or fall back.
        level.Host.RunSeconds(0.5f);

        // The leaf's body stands where the bar went (a swinging bar's at its hinge, the bar's top end).
        Assert.True(Vector2.Distance(leaf.Position, new Vector2(x, y)) < 0.01f, $"the leaf stands at {leaf.Position}");
        Assert.Equal(degrees, leaf.Rotation, 0.5f);
        Assert.Equal(Vector2.Zero, leaf.Velocity);
        Assert.Equal(0f, leaf.AngularVelocity);
    }

    /// <summary>
    /// The crate weighs at least 1 but less than 2, so counting it once for each point of contact
    /// would wrongly trip the plate at 2. Two default balls reach 2 together, while a single ball
    /// of density 2 stays under 1.
    /// </summary>
    [Theory]
    [InlineData("crate c 0 -3.2", 1f, true)]
    [InlineData("crate c 0 -3.2", 2f, false)]
    [InlineData("ball b 0 -3.3 density 2", 1f, false)]
    [InlineData("ball b -0.3 -3.3\nball d 0.3 -3.3", 2f, true)]
    public void A_plate_trips_once_the_mass_resting_on_it_reaches_its_weight_each_body_counted_once(string things, float weight, bool trips)
    {
        // The weight is written in the invariant culture because a decimal comma would not read as
        // a number in the script. The row with two balls holds a line break, so each ball gets a
        // script line of its own.
        var level = KindLevel.Start($"""
            ground -4
            switch plate 0 -3.78 width 1.6 weight {weight.ToString(System.Globalization.CultureInfo.InvariantCulture)}
            {things}
            pipe pipe 4.5 5 blue count 1
            cup cup 4.5 -3.2 blue
            ink 20
            """);
        var plate = level.Item<SwitchItem>("plate");
        // Starting without a stroke leaves no drawn line that could fall on the plate and add to
        // its weight.
        level.Flow.StartSimulation();
        level.Host.RunSeconds(2);
        Assert.True(plate.IsTripped == trips, $"the plate weighs {plate.Weight} against {weight}");
    }
}
