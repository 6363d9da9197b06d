/*
 * Pours water from pipes under simulated physics and checks where it ends up. One test lets blue
 * and yellow mix in a basin until every drop is green, then checks count, place, ingredients and
 * shown colour. The other drops water from 8 units up onto thin obstacles and looks in every frame
 * for drops that got underneath.
 */
using System.Numerics;
using Tintrill.Water;

namespace Game.Tests.Water;

/// <summary>Pipes pouring under real physics with the world settings the game runs with.</summary>
public class WaterPlayTest
{
    [Fact]
    public void Blue_and_yellow_poured_into_one_basin_settle_all_green()
    {
        var rig = new WaterRig();
        var basinFloor = new Vector2(0, 0);
        WaterDemo.AddBasin(rig.Runtime, basinFloor);
        // Sixty drops at 0.06 s apart take about 3.6 s to leave each pipe, well inside the 10 s
        // allowed below.
        var blue = rig.Pipe(new Vector2(-0.8f, 3.5f), "blue", interval: 0.06f, count: 60, velocity: 2f, spawnRadius: 0.05f);
        var yellow = rig.Pipe(new Vector2(0.8f, 3.5f), "yellow", interval: 0.06f, count: 60, velocity: 2f, spawnRadius: 0.05f);
        blue.Open();
        yellow.Open();

        // "pour": both pipes run dry.
        Assert.True(rig.Host.RunUntil(() => blue.WaterCount == 0 && yellow.WaterCount == 0, 10f), "pour: the pipes did not run dry");

        // "settle": the mix spreads through the water, and the colour animation ends.
        var green = rig.Index("green");
        var ingredients = new[] { rig.Index("blue"), rig.Index("yellow") }.Order().ToArray();
        Assert.True(
            rig.Host.RunUntil(() => rig.LiveDrops().All(d => d.ColorIndex == green), 15f),
            $"settle: colours left {string.Join(", ", rig.LiveDrops().GroupBy(d => rig.NameOf(d.ColorIndex)).Select(g => $"{g.Key} x{g.Count()}"))}");
        // ColorIndex turns green before the sprite does, so the last drop converted still needs a
        // full transition; the extra 0.1 s is margin.
        rig.Host.RunSeconds(WaterDrop.WaterColorTransition + 0.1f);

        var drops = rig.LiveDrops();
        // Two pipes of 60 drops each: a lost drop would show here, before the checks on each drop.
        Assert.Equal(120, drops.Count);
        var halfWidth = WaterDemo.BasinWidth * 0.5f;
        Assert.All(drops, d =>
        {
            var p = d.Transform.Position2D;
            Assert.True(MathF.Abs(p.X) < halfWidth && p.Y > basinFloor.Y && p.Y < WaterDemo.BasinHeight, $"a drop is out of the basin at {p}");
            Assert.Equal(ingredients, d.WaterCombinations.Order());
            Assert.Equal(rig.ColorOf("green"), d.SpriteRendererColor!.Color);
        });
    }

    public static TheoryData<string> Obstacles => ["a drawn line 0.1 thick", "a cup's wall 0.1 thick"];

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void Drops_poured_from_eight_units_up_never_pass_through(string obstacle)
    {
        var rig = new WaterRig();
        const float thickness = 0.1f;
        const float halfSpan = 0.6f;
        Func<float, float> floorAt;
        // The label doubles as the switch: the text "line" selects the stroke, any other label the
        // cup.
        if (obstacle.Contains("line", StringComparison.Ordinal))
        {
            // A bowl-shaped stroke, as a player draws one to catch water, made of short pieces.
            floorAt = x => 0.8f * (x / halfSpan) * (x / halfSpan);
            // Thirteen points from -0.6 to 0.6 in steps of 0.1. The bowl is 0 high in the middle,
            // 0.8 × 0.25 = 0.2 at x = 0.3 and 0.8 at its ends.
            var points = Enumerable.Range(0, 13).Select(i => -halfSpan + (i * 0.1f)).Select(x => new Vector2(x, floorAt(x))).ToList();
            rig.BoxChain(points, thickness);
        }
        else
        {
            rig.Cup(Vector2.Zero, 2f * halfSpan, 1.4f, thickness);
            floorAt = _ => 0f;
        }

        var pipe = rig.Pipe(new Vector2(0, 8f), "blue", interval: 0.03f, count: 150, velocity: 3f, spawnRadius: 0.1f);
        pipe.Open();
        // Summed over all 600 frames, so a single drop underneath for a single frame fails the
        // test, even if it falls out of sight later.
        var below = 0;
        for (var frame = 0; frame < 60 * 10; frame++)
        {
            rig.Host.Frame();

            // Water that spills over the ends falls outside the span; under the obstacle there must be none.
            below += rig.LiveDrops().Count(d => d.Transform.Position2D is var p && p.Y < floorAt(p.X) - 0.2f && MathF.Abs(p.X) < halfSpan - 0.1f);
        }

        Assert.Equal(0, below);
        // Guards against an empty success: with no water on the obstacle, none could be found
        // below it either.
        Assert.True(rig.LiveDrops().Count(d => d.Transform.Position2D is var p && p.Y > floorAt(p.X)) > 30, $"{obstacle}: too little water stayed on top");
    }
}
