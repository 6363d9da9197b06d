/*
 * Checks what becomes of water drops that touch: which pairs mix, which convert and which stay as
 * they are. A test places pinned drops in a headless WaterRig, usually 0.17 apart so that they
 * touch without moving, runs simulated time and reads their colour index and ingredients. Fixtures
 * are written as Water records, and the two Describe overloads turn a live drop and a record into
 * the same text, so the two can be compared. Several waits are chosen around a drop's settling
 * delay and the 1.5 s colour animation, so changing either affects them.
 */
using System.Numerics;
using Tintrill.Content;
using Tintrill.Items;
using Tintrill.Water;

namespace Game.Tests.Water;

public class WaterDropMixingTest
{
    /// <summary>A drop in a fixture: its colour and, for mixed water, its ingredients.</summary>
    public sealed record Water(string Colour, params string[] Ingredients)
    {
        /// <summary>
        /// Mixed water prints as green{blue,yellow}. With one ingredient or none there is nothing
        /// to tell apart from pure water, so the colour stands alone.
        /// </summary>
        public override string ToString() => Ingredients.Length > 1 ? $"{Colour}{{{string.Join(",", Ingredients)}}}" : Colour;
    }

    /// <summary>
    /// Columns are the case name, the two drops and what each must end as. In the conversion row
    /// the first drop is red, mixed from red and yellow; red is an ingredient of the purple drop,
    /// so it takes over purple's colour and ingredients. Green and purple stay, since neither
    /// colour is among the other's ingredients.
    /// </summary>
    public static TheoryData<string, Water, Water, Water, Water> Contacts => new()
    {
        { "two pure drops of one colour", new("blue"), new("blue"), new("blue"), new("blue") },
        { "two pure drops without a rule", new("red"), new("green"), new("red"), new("green") },
        { "two pure drops with a rule both end mixed", new("blue"), new("yellow"), new("green", "blue", "yellow"), new("green", "blue", "yellow") },
        { "pure meets mixed made from its colour", new("blue"), new("green", "blue", "yellow"), new("green", "blue", "yellow"), new("green", "blue", "yellow") },
        { "pure of an unrelated colour meets mixed", new("red"), new("green", "blue", "yellow"), new("red"), new("green", "blue", "yellow") },
        { "mixed meets mixed", new("green", "blue", "yellow"), new("purple", "red", "blue"), new("green", "blue", "yellow"), new("purple", "red", "blue") },
        { "mixed whose colour is an ingredient of the other is converted", new("red", "red", "yellow"), new("purple", "red", "blue"), new("purple", "red", "blue"), new("purple", "red", "blue") },
        { "a colour missing from the palette never mixes", new("?"), new("blue"), new("?"), new("blue") },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void Touching_drops_end_as_the_rules_say(string name, Water a, Water b, Water expectA, Water expectB)
    {
        var rig = new WaterRig();
        // Pinned drops are kinematic, so neither gravity nor the contact pushes them apart while
        // the rules act. A pure fixture passes an empty ingredient list, which the rig treats as
        // pure water.
        var da = rig.Drop(new Vector2(0, 0), a.Colour, a.Ingredients, pinned: true);
        var db = rig.Drop(new Vector2(0.17f, 0), b.Colour, b.Ingredients, pinned: true);

        // Two seconds cover the settling delay and the 1.5 s animation that follows, which the
        // sprite checks below rely on.
        rig.Host.RunSeconds(2f);

        Assert.True(Describe(rig, da) == Describe(rig, expectA) && Describe(rig, db) == Describe(rig, expectB), $"{name}: got {Describe(rig, da)} and {Describe(rig, db)}");

        // The shown colour has reached the logical one once the 1.5 s animation is over.
        Assert.Equal(da.Color, da.SpriteRendererColor!.Color);
        Assert.Equal(db.Color, db.SpriteRendererColor!.Color);
    }

    /// <summary>
    /// A rule on a mixed colour (the palette has none, a colour table may): it mixes pure water of that
    /// colour, as a pipe of it pours, but never water mixed from other colours, which keeps what it is.
    /// </summary>
    public static TheoryData<string, Water, Water, Water, Water> RuleOnAMixedColour => new()
    {
        { "pure green meets red", new("green"), new("red"), new("pink", "green", "red"), new("pink", "green", "red") },
        { "green mixed from blue and yellow meets red", new("green", "blue", "yellow"), new("red"), new("green", "blue", "yellow"), new("red") },
    };

    /// <summary>
    /// Both rows use the same added rule and the same colours. The green drop's ingredients alone
    /// decide whether it turns pink or stays.
    /// </summary>
    [Theory]
    [MemberData(nameof(RuleOnAMixedColour))]
    public void A_rule_on_a_mixed_colour_mixes_only_pure_water_of_it(string name, Water a, Water b, Water expectA, Water expectB)
    {
        var palette = Palette.CreateColorTemplate();
        var names = palette.ColorNames;
        // A local lookup is needed because the rig, which has its own Index, can be built only
        // once the palette is complete.
        int Index(string colour) => Array.IndexOf(names, colour);
        // The new rule is added to a copy of the existing ones, so the palette's own mixes stay in
        // force beside it. It gives the colours both as indices and as names, and the two must
        // agree.
        palette.ColorMixingData = [.. palette.ColorMixingData!, new(Index("green"), Index("red"), Index("pink"), "green", "red", "pink")];
        var rig = new WaterRig(palette: palette);
        var da = rig.Drop(new Vector2(0, 0), a.Colour, a.Ingredients, pinned: true);
        var db = rig.Drop(new Vector2(0.17f, 0), b.Colour, b.Ingredients, pinned: true);

        rig.Host.RunSeconds(2f);

        Assert.True(Describe(rig, da) == Describe(rig, expectA) && Describe(rig, db) == Describe(rig, expectB), $"{name}: got {Describe(rig, da)} and {Describe(rig, db)}");
    }

    /// <summary>
    /// A cup judges the colour the water became: blue and yellow meeting on its lowest circle are green there.
    /// Wrong water in a cup is what loses a level for its colour once the water stands still.
    /// </summary>
    [Theory]
    [InlineData("green", 1f / 3f, false)]
    [InlineData("blue", 0f, true)]
    public void Water_mixed_in_a_cup_is_judged_by_the_colour_it_became(string cupColour, float volume, bool wrongWater)
    {
        var rig = new WaterRig();
        GlassContent.Register(rig.Runtime);
        var cup = WaterDemo.AddCup(rig.Runtime, cupColour, new Vector2(0, 2), rig.Template);
        // One frame runs before the trigger's position is read, so the cup has had an update in
        // its place at (0, 2).
        rig.Host.Frame();
        var lowest = cup.Triggers[0].Transform.Position2D;
        // Both drops start pure, so the cup first holds blue and yellow and has to follow their
        // change to green.
        rig.Drop(lowest, "blue", pinned: true);
        rig.Drop(lowest + new Vector2(0.17f, 0), "yellow", pinned: true);

        rig.Host.RunSeconds(1f);

        Assert.True(rig.LiveDrops().All(d => d.ColorIndex == rig.Index("green")), "the two drops mixed green");
        // The green cup counts the water as a third of its volume. The blue cup counts none,
        // although blue was one of the ingredients, and reports wrong water instead.
        Assert.Equal(volume, cup.Volume, 4);
        Assert.Equal(wrongWater, cup.HasWrongWater);
        Assert.False(cup.IsSmiling);
    }

    /// <summary>
    /// Columns are the case name, the two resting drops, the newcomer and what the newcomer must
    /// become. The resting pair has no reaction of its own: red has no rule with green, and red is
    /// not an ingredient of green.
    /// </summary>
    public static TheoryData<string, Water, Water, Water, Water> Newcomers => new()
    {
        { "a pure drop wakes for a colour it mixes with", new("red"), new("green"), new("yellow"), new("orange", "red", "yellow") },
        { "a mixed drop wakes for one of its ingredients", new("green", "blue", "yellow"), new("red"), new("blue"), new("green", "blue", "yellow") },
    };

    /// <summary>Water that has nothing to do rests; a colour arriving later that it can meet is still met.</summary>
    [Theory]
    [MemberData(nameof(Newcomers))]
    public void Resting_water_still_meets_a_colour_that_arrives_later(string name, Water a, Water b, Water newcomer, Water expected)
    {
        var rig = new WaterRig();
        var first = rig.Drop(new Vector2(0, 0), a.Colour, a.Ingredients, pinned: true);
        rig.Drop(new Vector2(0.17f, 0), b.Colour, b.Ingredients, pinned: true);
        // One second lets the first two drops use up their settling delay and come to rest before
        // the newcomer appears.
        rig.Host.RunSeconds(1f);

        // On the far side of the first drop, the newcomer touches that one but lies 0.34 from the
        // second, so the second cannot be what it reacts with.
        var late = rig.Drop(new Vector2(-0.17f, 0), newcomer.Colour, newcomer.Ingredients, pinned: true);
        rig.Host.RunSeconds(0.5f);

        var ends = new[] { Describe(rig, first), Describe(rig, late) };
        Assert.True(ends.Contains(Describe(rig, expected)) && Describe(rig, late) == Describe(rig, expected), $"{name}: got {string.Join(" and ", ends)}");
    }

    [Fact]
    public void A_drop_still_settling_is_not_converted_until_its_time_is_up()
    {
        var rig = new WaterRig();
        var green = rig.Drop(new Vector2(0, 0), "green", ["blue", "yellow"], pinned: true);
        // The green drop's own delay runs out here, so the newly placed blue drop's delay is the
        // one measured below.
        rig.Host.RunSeconds(0.5f);
        var blue = rig.Drop(new Vector2(0.17f, 0), "blue", pinned: true);

        // After 0.05 s blue must be unchanged and after 0.15 s in all it must be green, so the
        // delay has to end between these two times.
        rig.Host.RunSeconds(0.05f);
        Assert.Equal(rig.Index("blue"), blue.ColorIndex);

        rig.Host.RunSeconds(0.1f);
        Assert.Equal(rig.Index("green"), blue.ColorIndex);
        // Both sides are sorted, because which ingredients a drop holds matters here and their
        // order does not.
        Assert.Equal(green.WaterCombinations.Order(), blue.WaterCombinations.Order());

        // The conversion animates: the sprite is on its way from blue to green, not there yet.
        Assert.NotEqual(green.Color, blue.SpriteRendererColor!.Color);
    }

    [Fact]
    public void At_most_sixteen_touching_drops_are_judged_in_one_step()
    {
        var rig = new WaterRig();
        var blues = new List<WaterDrop>();
        for (var i = 0; i < 20; i++)
        {
            // The 20 drops stand evenly on a circle of radius 0.12, within touching distance of
            // the centre. Being of one colour they leave each other alone until the green drop
            // comes.
            var angle = i * (MathF.Tau / 20f);
            blues.Add(rig.Drop(new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 0.12f, "blue", pinned: true));
        }

        // Made last, the mixed drop runs its step after the blue ones, so in its first step only its own query converts.
        rig.Drop(Vector2.Zero, "green", ["blue", "yellow"], pinned: true);
        var green = rig.Index("green");
        // The run stops at the first conversion. Further steps would convert the remaining blue
        // drops too and hide the limit.
        Assert.True(rig.Host.RunUntil(() => blues.Any(b => b.ColorIndex == green), 1f));

        // One of the sixteen contacts is taken off for the mixed drop itself, so 15 blue drops
        // turn green and 5 are still blue.
        Assert.Equal(WaterDrop.MaxContacts - 1, blues.Count(b => b.ColorIndex == green));
    }

    [Fact]
    public void A_drop_initialised_during_its_colour_change_shows_the_new_colour_for_good()
    {
        var rig = new WaterRig();
        var blue = rig.Drop(new Vector2(0, 0), "blue", pinned: true);
        rig.Drop(new Vector2(0.17f, 0), "yellow", pinned: true);
        // 0.3 s is past the settling delay but well inside the 1.5 s animation, so a colour change
        // is under way when Initialize is called.
        rig.Host.RunSeconds(0.3f);
        Assert.True(blue.IsMixed || rig.LiveDrops().Any(d => d.IsMixed));

        // Initialize has to end the running animation as well as set the colour: the sprite must
        // be red at once, with red as the single ingredient. An animation left running would paint
        // over it later, which the 2 s wait below would reveal.
        blue.Initialize(rig.Index("red"), rig.ColorOf("red"));
        Assert.Equal(rig.ColorOf("red"), blue.SpriteRendererColor!.Color);
        Assert.Equal([rig.Index("red")], blue.WaterCombinations);

        // Move it away from the others so that nothing mixes it again, then let the old animation's time pass.
        blue.Rig2D!.Position = new Vector2(5, 0);
        rig.Host.RunSeconds(2f);
        Assert.Equal(rig.ColorOf("red"), blue.SpriteRendererColor.Color);
    }

    [Fact]
    public void A_drop_back_from_the_pool_is_fresh_and_the_live_count_follows_it()
    {
        var rig = new WaterRig();
        // The live count is static, so the test compares with its value at the start and does not
        // assume zero.
        var before = WaterDrop.Count;
        var drop = rig.Drop(new Vector2(0, 0), "green", ["blue", "yellow"], pinned: true);
        Assert.Equal(before + 1, WaterDrop.Count);
        rig.Host.RunSeconds(0.5f);
        // The delay must have run out here; otherwise the full delay found after reuse could be a
        // leftover and not a reset.
        Assert.True(drop.DelayChangeColorDuration <= 0);

        rig.Spawner.Unspawn(drop.Entity);
        Assert.Equal(before, WaterDrop.Count);

        var again = rig.Drop(new Vector2(3, 0), "red");
        // The pool must hand back the very same object, or the checks below would say nothing
        // about cleaning up a used drop.
        Assert.Same(drop, again);
        Assert.Equal(before + 1, WaterDrop.Count);
        Assert.Equal([rig.Index("red")], again.WaterCombinations);
        // No frame has run since this spawn, so the delay must still be at its full value.
        Assert.Equal(WaterDrop.MaxDelayChangeColorDuration, again.DelayChangeColorDuration);
    }

    /// <summary>
    /// Ingredients are sorted by palette index, so the order in which a drop gathered them does not
    /// matter. A drop holding a single ingredient reads as pure, for example red, while a mixed one
    /// reads orange{red,yellow}.
    /// </summary>
    private static string Describe(WaterRig rig, WaterDrop drop)
    {
        var set = drop.WaterCombinations.Order().Select(rig.NameOf).ToArray();
        return set.Length > 1 ? $"{rig.NameOf(drop.ColorIndex)}{{{string.Join(",", set)}}}" : rig.NameOf(drop.ColorIndex);
    }

    private static string Describe(WaterRig rig, Water water)
    {
        // Sorting by palette index and not by name matches the overload for live drops; any other
        // order could make equal water differ as text.
        var set = water.Ingredients.OrderBy(rig.Index).ToArray();
        return set.Length > 1 ? $"{water.Colour}{{{string.Join(",", set)}}}" : water.Colour;
    }

    [Fact]
    public void Resting_water_that_nothing_moves_still_mixes_when_a_drop_changes_colour_in_place()
    {
        var rig = new WaterRig();
        var red = rig.Drop(new Vector2(0, 0), "red", pinned: true);
        var green = rig.Drop(new Vector2(0.17f, 0), "green", pinned: true);

        // Yellow out in the world keeps the red drop looking; green has no rule with red.
        rig.Drop(new Vector2(3f, 0), "yellow", pinned: true);
        // Both bodies must be asleep first, so that what follows is not owed to physics still
        // moving or waking them.
        Assert.True(rig.Host.RunUntil(() => red.Rig2D!.IsSleeping && green.Rig2D!.IsSleeping, maxSeconds: 3f));
        rig.Host.RunSeconds(0.5f);
        Assert.Equal(rig.Index("red"), red.ColorIndex);

        // The green drop becomes yellow without moving, and its single ingredient makes it count
        // as pure yellow. Red must notice the new colour at a contact that was there all along,
        // and the two then mix to orange.
        green.SetMixed(rig.Index("yellow"), rig.ColorOf("yellow"), [rig.Index("yellow")]);
        rig.Host.RunSeconds(0.1f);
        Assert.Equal(rig.Index("orange"), red.ColorIndex);
        Assert.Equal(rig.Index("orange"), green.ColorIndex);
    }

    [Fact]
    public void Resting_water_meets_a_drop_moved_to_it_by_hand()
    {
        var rig = new WaterRig();
        var red = rig.Drop(new Vector2(0, 0), "red", pinned: true);
        // Three units apart the drops cannot touch, though red and yellow have a rule; both
        // therefore fall asleep unmixed.
        var yellow = rig.Drop(new Vector2(3f, 0), "yellow", pinned: true);
        Assert.True(rig.Host.RunUntil(() => red.Rig2D!.IsSleeping && yellow.Rig2D!.IsSleeping, maxSeconds: 3f));
        rig.Host.RunSeconds(0.5f);

        // The transform is set and not the body, so the move has to reach the physics world and be
        // noticed by sleeping water. Both drops settled long ago, so 0.1 s is enough for the mix.
        yellow.Transform.Position = new System.Numerics.Vector3(0.17f, 0, 0);
        rig.Host.RunSeconds(0.1f);
        Assert.Equal(rig.Index("orange"), red.ColorIndex);
    }
}

