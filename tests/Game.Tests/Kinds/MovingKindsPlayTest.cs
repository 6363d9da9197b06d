using System.Globalization;
using Game.Tests.Shell;
using Tintrill.Drawing;
using Tintrill.Kinds;
using Tintrill.Progress;
using Tintrill.Shell;

namespace Game.Tests.Kinds;

/// <summary>
/// The moving pieces played headless in small levels with the real game, checked for what a player would
/// see. Each level's pipe pours where its cup is not: only the piece brings the water there, which the
/// same level without it shows.
/// </summary>
[Collection("SecurePrefs")]
public sealed class MovingKindsPlayTest : IDisposable
{
    private const string Start = "ground ground -4.2\nink 10\nhint -4.5 4.5, -3.8 4.5\n";

    public void Dispose() => SecurePrefs.ResetForTests();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Water_tips_the_seesaw_and_runs_off_its_low_end_into_the_cup(bool withSeesaw)
    {
        using var folder = new TempFolder();
        var player = ScriptedLevel.Play(folder, Start + """
            pipe pipe 1.2 3 blue count 70
            cup cup 3.2 -3.5 blue
            """ + (withSeesaw ? "\nseesaw saw 0 0 length 4 limits -15 15" : ""));
        if (withSeesaw)
        {
            var saw = ScriptedLevel.Item<SeesawItem>(player);
            Assert.True(saw.IsMoving);
            HostSteps.Step(player.Host, "the water tips the plank down on its right to its limit", () => saw.Angle < -14f, 3f);
        }

        var (won, _) = player.RunToOutcome(30f);
        Assert.True(won == withSeesaw, player.Describe());
    }

    [Fact]
    public void A_counterweighted_seesaw_rests_on_its_weight_is_tipped_over_by_the_water_and_comes_back_once_it_ran_off()
    {
        // The red cup never fills, so the level runs on after the blue one smiles.
        using var folder = new TempFolder();
        var player = ScriptedLevel.Play(folder, Start + """
            pipe pipe 1.6 3 blue count 40
            cup cup 3.4 -3.5 blue
            cup waits -4.5 -3.5 red
            seesaw saw 0 0 length 4 limits -15 15 weight left
            """);
        var saw = ScriptedLevel.Item<SeesawItem>(player);
        HostSteps.Step(player.Host, "the counterweight takes its end down", () => saw.Angle > 14f, 1f);
        HostSteps.Step(player.Host, "the water on the far end tips the plank over", () => saw.Angle < -14f, 4f);
        HostSteps.Step(player.Host, "the water ran off and the counterweight takes its end down again", () => saw.Angle > 14f, 10f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Water_turns_the_free_wheel_and_the_wheel_carries_it_on_into_the_cup(bool withWheel)
    {
        using var folder = new TempFolder();
        var player = ScriptedLevel.Play(folder, Start + """
            pipe pipe 0.6 3 blue count 70
            cup cup 1.5 -3.5 blue
            """ + (withWheel ? "\nwheel wheel 0 -0.5 radius 1.2" : ""));
        if (withWheel)
        {
            var wheel = ScriptedLevel.Item<WheelItem>(player);
            Assert.Equal(0f, wheel.Angle);
            HostSteps.Step(player.Host, "the water turns the wheel clockwise a quarter round", () => wheel.Angle < -90f, 4f);
        }

        var (won, _) = player.RunToOutcome(30f);
        Assert.True(won == withWheel, player.Describe());
    }

    [Fact]
    public void A_platform_carries_a_cup_to_the_far_side_and_back_on_time_and_the_cup_is_judged_as_any_cup()
    {
        // The red cup never fills, so the level runs on while the pipe pours.
        using var folder = new TempFolder();
        var player = ScriptedLevel.Play(folder, Start + """
            platform deck -3 -2 speed 1.5 wait 3 path 6 0
            cup cup -3 -1.18 blue
            cup waits -4.5 -3.5 red
            pipe pipe 3.2 2.5 blue count 200 every 0.08
            """);
        var deck = ScriptedLevel.Item<PlatformItem>(player);
        var cup = player.Flow!.Glasses[0];
        float X() => cup.Transform.Position.X;
        Assert.Equal(14f, deck.Cycle);

        // 3 s waiting, 4 s across, 3 s waiting under the pipe, 4 s back: the cup rides the deck the whole way.
        var times = new (float Clock, float X)[] { (2.9f, -3f), (5f, 0f), (7.1f, 3f), (9.9f, 3f), (12f, 0f), (14.1f, -3f) };
        foreach (var (clock, x) in times)
        {
            player.Host.RunSeconds(clock - deck.Clock);
            Assert.True(MathF.Abs(X() - x) < 0.1f, $"at {clock.ToString(CultureInfo.InvariantCulture)} s the cup is at {X().ToString(CultureInfo.InvariantCulture)}, not {x.ToString(CultureInfo.InvariantCulture)}");
            Assert.True(MathF.Abs(deck.Deck!.Position.X - x) < 0.05f);
        }

        Assert.True(cup.IsSmiling, player.Describe());
        Assert.False(LevelPlayer.Game!.IsGameEnded);
    }

    [Fact]
    public void A_line_drawn_on_a_platform_rides_along_with_it()
    {
        using var folder = new TempFolder();
        var player = ScriptedLevel.Play(folder, """
            ground ground -4.2
            platform deck -3 -2 width 2 speed 2 path 5 0
            cup cup 3 -3.5 blue
            cup waits -4.5 -3.5 red
            pipe pipe 3 2.5 blue count 200 every 0.08
            ink 10
            hint -3.6 -1.6, -2.4 -1.6
            """);
        var deck = ScriptedLevel.Item<PlatformItem>(player);
        var line = Assert.Single(DrawController.Instance!.Lines, l => l.IsAlive);
        float Offset() => line.WorldPoint(0).X - deck.Deck!.Position.X;
        var before = Offset();
        player.Host.RunSeconds(2.5f - deck.Clock);

        // 5 across in 2.5 s, and the line still where it lay on the deck, above it.
        Assert.InRange(deck.Deck!.Position.X, 1.95f, 2.05f);
        Assert.True(MathF.Abs(Offset() - before) < 0.2f, $"the line moved {(Offset() - before).ToString(CultureInfo.InvariantCulture)} along the deck");
        Assert.InRange(line.WorldPoint(0).Y, -2f, -1.4f);
    }
}
