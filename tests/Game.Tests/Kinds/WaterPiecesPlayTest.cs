/*
 * Plays the filter, fan, portal, sponge and drain each in its own PieceLevel, which is disposed at
 * the end of the test and then resets the stored progress. StartWater draws the stroke that opens
 * the pipes, and Step runs frames until a condition holds or its time is up. The tests then read
 * the outcome, the drops still in the world and the piece's own counter, such as Tinted, Sent or
 * Taken. The counter shows that the piece did the work and the water did not get there by another
 * way.
 */
using System.Numerics;
using Tintrill.Kinds;
using Tintrill.Progress;
using Tintrill.Session;

namespace Game.Tests.Kinds;

/// <summary>The pieces that act on water, each played headless in a small level of its own as a player sees it.</summary>
[Collection("SecurePrefs")]
public sealed class WaterPiecesPlayTest
{
    /// <summary>
    /// The closing line break lets each test append its own script lines directly. The hint lies
    /// where PieceLevel's start stroke is drawn, far from the water.
    /// </summary>
    private const string Ground = "ground -4.2\nink 10\nhint -4.6 4.6, -4.1 4.6\n";

    /// <summary>
    /// In the last row blue water turns green in the yellow band, so a blue cup, which would have
    /// accepted the pipe's own water, loses the level.
    /// </summary>
    [Theory]
    // pipe, filter, cup: the filter mixes by the palette's rules, and a pair without a rule passes unchanged
    [InlineData("blue", "yellow", "green", true, LossReason.None)]
    [InlineData("yellow", "white", "yellow", false, LossReason.None)]
    [InlineData("blue", "yellow", "blue", true, LossReason.WrongColour)]
    public void Water_through_a_filter_takes_its_colour_by_the_mixing_rules_and_the_cup_judges_what_arrives(string pipe, string filter, string cup, bool mixes, LossReason reason)
    {
        using var level = new PieceLevel(Ground + $"""
            pipe 0 3.2 {pipe} count 60
            filter band 0 0.6 {filter} size 2.4 0.5
            cup goal 0 -3.45 {cup}
            """);
        level.StartWater();

        level.Step("the level ends", () => level.Ended, 30f);
        var goal = level.Cup("goal");
        // A won level leaves the reason at None, so this one check covers both the wins and the
        // expected loss.
        Assert.Equal(reason, level.Flow.LastLossReason);
        Assert.Equal(reason == LossReason.None, goal.IsSmiling);
        var tinted = level.Item<FilterItem>("band").Tinted;
        // A drop that passes without a mixing rule is not counted as tinted, so the yellow and
        // white pair must leave the counter at exactly zero.
        Assert.True(mixes ? tinted > 5 : tinted == 0, $"the band tinted {tinted} drops; {level.Player.Describe()}");
    }

    /// <summary>
    /// The run without the fan is the control: the same pipe and wall must then let no drop across.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fan_lifts_water_over_a_wall_into_the_cup_behind_it(bool fan)
    {
        // The wall's top is at -2.7 + 1.5 = -1.2. The fan's negative turn is clockwise and leans
        // its stream to the right, towards the wall and the cup.
        using var level = new PieceLevel(Ground + $"""
            pipe -3.2 3.2 blue count 60
            block wall -1.2 -2.7 0.4 3
            {(fan ? "fan blower -3.2 -4.2 length 5 strength 30 rot -35" : "")}
            cup goal 1.4 -3.45 blue
            """);
        level.StartWater();

        level.Step("the level ends", () => level.Ended, 30f);
        // The wall is 0.4 wide around -1.2, so its far face is at -1 and any drop with a greater x
        // has crossed it.
        var beyond = level.Drops().Count(d => d.Transform.Position2D.X > -1f);
        Assert.Equal(fan, level.Cup("goal").IsSmiling);
        Assert.True(fan ? beyond > 5 : beyond == 0, $"{beyond} drops beyond the wall; {level.Player.Describe()}");
    }

    [Fact]
    public void Water_through_a_portal_pair_fills_a_cup_on_the_far_side_of_a_wall()
    {
        // The wall reaches from -4.2, the ground, up to 2.2, well above both rings, so the portal
        // is the way across for water falling from the pipe.
        using var level = new PieceLevel(Ground + """
            pipe -3 3.2 blue count 60
            portal in -3 0.5 link out
            block wall 0 -1 0.4 6.4
            portal out 2.5 0.5 link in
            cup goal 2.5 -3.45 blue
            """);
        level.StartWater();

        level.Step("the level ends", () => level.Ended, 30f);
        Assert.True(level.Cup("goal").IsSmiling, level.Player.Describe());
        // The rings link to each other, and a drop is counted at the ring it enters. Zero here
        // shows that arriving drops are not sent straight back.
        Assert.Equal(0, level.Item<PortalItem>("out").Sent);
        Assert.True(level.Item<PortalItem>("in").Sent > 5, level.Player.Describe());

        // On the near side, water is only on its way down to the ring: none got past it.
        Assert.All(level.Drops(), d => Assert.True(d.Transform.Position2D is { X: > 0.2f } or { Y: > -0.2f }, $"a drop at {d.Transform.Position2D} got past the ring"));
    }

    [Fact]
    public void A_sponge_holds_its_drops_and_drips_them_all_again_when_a_line_presses_it()
    {
        using var level = new PieceLevel(Ground + """
            pipe 0 2 blue count 40
            sponge soak 0 -3.9 holds 25 size 2 0.6
            cup goal 3.5 -3.45 red
            """);
        var sponge = level.Item<SpongeItem>("soak");
        level.StartWater();

        // The pipe must be empty as well, because All is true for an empty list and the step would
        // otherwise pass before the first drop falls. Waiting for slow drops keeps the counts
        // below from being taken while water is still on its way into the sponge.
        level.Step("the pipe runs dry and the water settles", () => level.Flow.IsAllPipeEmpty && level.Drops().All(d => d.Rig2D!.Velocity.Length() < 0.5f), 10f);
        Assert.Equal(25, sponge.Held);
        // Of the 40 drops poured the sponge holds 25, which leaves 40 - 25 = 15 in the world.
        Assert.Equal(15, level.Drops().Count);

        // A line drawn over the sponge falls on it and squeezes it.
        Tintrill.Shell.LevelPlayer.Trace(level.Host, [[new(-0.9f, -2.9f), new(0.9f, -2.9f)]]);
        level.Step("the sponge drips every drop it held", () => sponge.Held == 0, 5f);
        Assert.Equal(40, level.Drops().Count);
        // Soaked is a running total that dripping does not lower. Still at 25, it shows that the
        // pressed sponge took none of its drops back.
        Assert.Equal(25, sponge.Soaked);
    }

    /// <summary>
    /// The sponge may hold 100, more than the 40 drops poured, so it never fills up and can empty
    /// the basin as the drain does.
    /// </summary>
    [Theory]
    // what takes the water away: every drop goes, and the level is lost as when water falls out of it
    [InlineData("drain plug 0 -3.05 width 1.6")]
    [InlineData("sponge soak 0 -3.05 holds 100 size 1.6 0.4")]
    public void A_drain_or_a_sponge_empties_a_basin_and_the_water_has_run_out(string piece)
    {
        using var level = new PieceLevel(Ground + $"""
            pipe 0 2 blue count 40
            block floor 0 -3.4 2.4 0.3
            block left -1.3 -2.6 0.3 1.9
            block right 1.3 -2.6 0.3 1.9
            {piece}
            cup goal 3.5 -3.45 blue
            """);
        level.StartWater();

        level.Step("the level ends", () => level.Ended, 20f);
        Assert.Equal(LossReason.WaterRanOut, level.Flow.LastLossReason);
        Assert.Empty(level.Drops());
        // The two pieces count differently: a drain by what it has taken, a sponge by what it
        // still holds. Either must account for all 40 drops, so none escaped over the basin's
        // walls.
        var taken = piece.StartsWith("drain", StringComparison.Ordinal) ? level.Item<DrainItem>("plug").Taken : level.Item<SpongeItem>("soak").Held;
        Assert.Equal(40, taken);
    }

    [Fact]
    public void With_the_colour_blind_aid_on_a_filter_shows_its_colours_symbol_and_hides_it_when_off()
    {
        using var level = new PieceLevel(Ground + """
            pipe 0 3.2 blue count 10
            filter band 0 0.6 yellow
            cup goal 0 -3.45 green
            """);
        var filter = level.Item<FilterItem>("band");
        var runtime = level.Player.Runtime;
        // The symbol is read only after a frame has run, here and after each switch of the aid, so
        // that the filter has had its update.
        level.Host.Frame();
        Assert.False(filter.Symbol!.Entity.ActiveSelf);

        Tintrill.Water.WaterContext.SetColourAid(runtime, true);
        level.Host.Frame();
        Assert.True(filter.Symbol.Entity.ActiveSelf);
        Assert.Equal(Tintrill.Water.ColourSymbols.SpriteNames(runtime)[filter.ColorIndex], filter.Symbol.Sprite);
        // The symbol stands for the filter's own yellow, not for the green that its water turns
        // into.
        Assert.Equal(Tintrill.Water.WaterContext.GetPalette(runtime)!.GetColorDataIndexFromName(Tintrill.Content.Palette.Yellow), filter.ColorIndex);

        Tintrill.Water.WaterContext.SetColourAid(runtime, false);
        level.Host.Frame();
        Assert.False(filter.Symbol.Entity.ActiveSelf);
    }
}
