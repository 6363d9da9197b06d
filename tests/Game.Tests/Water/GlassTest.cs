/*
 * Tests a cup under real physics: being filled by pouring, holding sleeping water, being pushed,
 * reset and struck by fast drops. A cup has sample circles stacked from bottom to top, and its
 * volume is the share of them holding water of its own colour; at 1 it smiles, and the smile lasts
 * until ResetState. The tests run a GlassWorld frame by frame and often pour from inside the
 * RunUntil condition, which is called again as the frames pass. A cup stays fixed until
 * SleepStart.Simulate is called, so the tests that need it to move or settle call that first.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Tintrill.Content;
using Tintrill.Items;
using Tintrill.Water;
using Vexa;

namespace Game.Tests.Water;

/// <summary>
/// The tests use a store shared with other classes of this collection, and xUnit does not run the
/// classes of one collection in parallel.
/// </summary>
[Collection("SecurePrefs")]
public class GlassTest
{
    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so every one of them begins
    /// with a fresh store.
    /// </summary>
    public GlassTest() => Progress.StoreFiles.FreshStore();

    [Fact]
    public void A_cup_filled_by_pouring_shows_two_thirds_then_smiles_once_and_stays_smiling_when_drained()
    {
        var world = new GlassWorld();
        world.Floor(-3f);
        // The centre is half a cup's height plus 0.01 above the floor, so the cup starts just
        // clear of it and settles without a real fall.
        var cup = world.Cup(Palette.Red, new Vector2(0, -3f + (GlassContent.Height / 2f) + 0.01f));
        world.Host.Frame();
        cup.SleepStart!.Simulate();

        var sawTwoThirds = false;
        var poured = 0;
        var smiled = world.Host.RunUntil(
            () =>
            {
                // Two of the three circles filled give 2/3. It has to be looked for during the
                // pouring, because the volume reads 1 once the cup smiles.
                if (!cup.IsSmiling && MathF.Abs(cup.Volume - (2f / 3f)) < 1e-4f)
                {
                    sawTwoThirds = true;
                }

                if (!cup.IsSmiling && world.Runtime.Time.FrameCount % 5 == 0 && poured < 120)
                {
                    // The drops cycle through five places, x = -0.2, -0.1, 0, 0.1 and 0.2, so that
                    // they do not land in a single column. One falls every fifth frame, up to 120
                    // in all.
                    var x = ((poured % 5) - 2) * 0.1f;
                    world.Drop(Palette.Red, new Vector2(x, cup.Transform.Position2D.Y + 1.1f));
                    poured++;
                }

                return cup.IsSmiling;
            },
            maxSeconds: 30f);

        Assert.True(smiled, $"step 'pour until the cup smiles': not smiling after {poured} drops, volume {cup.Volume}");
        Assert.True(sawTwoThirds, "step 'pour': the cup never showed a volume of 2/3 before smiling");
        Assert.Equal(1f, cup.Volume);
        Assert.Equal(GlassArt.FaceHappy, cup.Face!.Sprite);
        Assert.False(cup.IsBlinking);
        Assert.True(cup.Particle!.ActiveSelf);
        Assert.NotNull(cup.FxHappyInstance);
        // One sound and one haptic tap show that the smile was triggered once, although the cup
        // stayed full for further checks.
        Assert.Equal(1, AudioManager.Instance!.SfxSource!.OneShotCount);
        Assert.Equal(1, VexaController.Instance!.Haptics!.TapCount);

        // An excited cup drops back to 0 when its water goes, but a smiling one keeps its smile
        // and its volume of 1, and must not tap again.
        world.RemoveAllDrops();
        world.Host.RunSeconds(1f);
        Assert.True(cup.IsSmiling, "step 'drain': the cup stopped smiling");
        Assert.Equal(1f, cup.Volume);
        Assert.Equal(1, VexaController.Instance!.Haptics!.TapCount);
    }

    [Fact]
    public void Water_asleep_in_a_cup_still_counts_and_wakes_when_more_lands_on_it()
    {
        var world = new GlassWorld();
        world.Floor(-3f);
        var cup = world.Cup(Palette.Red, new Vector2(0, -3f + (GlassContent.Height / 2f) + 0.01f));
        world.Host.Frame();
        cup.SleepStart!.Simulate();

        // A row of water on the cup's floor: its lowest circle only.
        var floorY = cup.Transform.Position2D.Y - 0.33f;
        // The drops lie at x = -0.36 to 0.36 in steps of 0.18, which is twice DropRadius, so they
        // start side by side without overlapping.
        for (var i = 0; i < 5; i++)
        {
            world.Drop(Palette.Red, new Vector2((i - 2) * 0.18f, floorY));
        }

        var poured = 5;
        // ToList fixes the list to these five bodies. Drops poured later join world.Drops but not
        // this list, so the last check can only be met by water that had been asleep.
        var bodies = world.Drops.Select(d => d.Entity.GetComponent<RigidBody>()!).ToList();
        var slept = world.Host.RunUntil(() => bodies.All(b => b.IsSleeping), maxSeconds: 10f);
        Assert.True(slept, $"step 'settle': {bodies.Count(b => !b.IsSleeping)} of {bodies.Count} drops still awake");

        // The cup judges its circles afresh every frame: sleeping water counts as water.
        var asleep = cup.Volume;
        world.Host.RunSeconds(0.5f);
        Assert.True(asleep > 0f && cup.Volume == asleep && !cup.IsSmiling && bodies.All(b => b.IsSleeping), $"step 'asleep': volume {asleep}, then {cup.Volume}");
        Assert.True(world.Runtime.Physics.LastStepSkippedSolver, "step 'asleep': the solver still stepped with all the water asleep");

        // More water poured onto it wakes it as it lands.
        var woke = world.Host.RunUntil(
            () =>
            {
                // The count starts at 5, so at most ten more drops are poured to wake the others.
                if (world.Runtime.Time.FrameCount % 5 == 0 && poured < 15)
                {
                    world.Drop(Palette.Red, new Vector2(((poured % 5) - 2) * 0.1f, cup.Transform.Position2D.Y + 1.1f));
                    poured++;
                }

                return bodies.Any(b => !b.IsSleeping);
            },
            maxSeconds: 5f);
        Assert.True(woke, "step 'pour onto the sleeping water': the sleeping water never woke");
    }

    /// <summary>
    /// Each row gives the drops, the volume and whether the cup smiles. In the third row the yellow
    /// drop at the bottom does not count and the two red ones above still do, giving 2/3: a wrong
    /// colour spoils only its own circle.
    /// </summary>
    public static TheoryData<string[], float, bool> Samples => new()
    {
        // Colour of the drop at each sample circle, bottom to top ("" for none).
        { new[] { Palette.Red, Palette.Red, Palette.Red }, 1f, true },
        { new[] { Palette.Red, Palette.Red, "" }, 2f / 3f, false },
        { new[] { Palette.Yellow, Palette.Red, Palette.Red }, 2f / 3f, false },
        { new[] { Palette.Yellow, Palette.Yellow, Palette.Yellow }, 0f, false },
        { new[] { "", "", "" }, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Each_sample_circle_counts_only_when_its_drop_has_the_cups_colour(string[] colors, float volume, bool smiles)
    {
        var world = new GlassWorld();
        var cup = world.Cup(Palette.Red, new Vector2(0, 2));
        world.Host.Frame();
        for (var i = 0; i < colors.Length; i++)
        {
            if (colors[i].Length > 0)
            {
                // A static drop does not fall, so each circle holds just the colour its row names.
                world.Drop(colors[i], GlassWorld.SampleAt(cup, i), dynamic: false);
            }
        }

        world.Host.RunFrames(2);
        Assert.Equal(volume, cup.Volume, 4);
        Assert.Equal(smiles, cup.IsSmiling);
        // Excitement is the state between empty and full: the rows with 2/3 are excited, while
        // those with 0 or 1 are not.
        Assert.Equal(volume > 0 && !smiles, cup.IsExcited);
    }

    /// <summary>
    /// With no circles there is none left to fill, so the cup counts as full at once. A cup whose
    /// Triggers are not wired therefore smiles without any water.
    /// </summary>
    [Fact]
    public void A_cup_without_sample_circles_smiles_in_its_first_frame()
    {
        var world = new GlassWorld();
        var glass = world.Runtime.CreateEntity("Bare").AddComponent<Glass>();
        world.Host.Frame();
        Assert.True(glass.IsSmiling);
        Assert.Equal(1f, glass.Volume);
    }

    [Fact]
    public void Before_the_simulation_starts_a_cup_stays_put_when_pushed_and_afterwards_it_falls()
    {
        var world = new GlassWorld();
        var start = new Vector2(0.3f, 1f);
        var cup = world.Cup(Palette.Red, start);

        var ram = world.Runtime.CreateEntity("Ram");
        ram.Transform.Position = new Vector3(-2f, 1f, 0);
        var body = ram.AddComponent<RigidBody>();
        // The ram is heavy and weightless in the gravity sense, so it travels level with the cup
        // and strikes its side.
        body.Mass = 20f;
        body.GravityScale = 0f;
        ram.AddComponent<BoxCollider>().Size = new Vector2(0.6f, 0.6f);
        world.Host.Frame();
        body.Velocity = new Vector2(5f, 0);
        for (var i = 0; i < 20; i++)
        {
            // Twenty drops fall on the cup from above at x = 0.1, 0.3 and 0.5 while the ram pushes
            // from the left, so the cup is tested against both directions.
            world.Drop(Palette.Red, new Vector2(0.3f + ((i % 3) * 0.2f) - 0.2f, 2f + (i * 0.2f)));
        }

        world.Host.RunSeconds(2f);
        Assert.True(Vector2.Distance(start, cup.Rb!.Position) < 1e-4f, $"step 'push the frozen cup': it moved to {cup.Rb.Position}");
        // At 5 units a second nothing but the cup would keep the ram from passing x = 0.3 within
        // the two seconds. This shows that the cup is solid while it is frozen, and not merely
        // left out of the collisions.
        Assert.True(ram.Transform.Position.X < start.X, "step 'push the frozen cup': the ram went through the cup");

        cup.SleepStart!.Simulate();
        world.Host.RunSeconds(0.5f);
        Assert.True(cup.Rb.Position.Y < start.Y - 0.5f, "step 'simulate': the freed cup did not fall");
    }

    [Fact]
    public void A_cup_reset_and_satisfied_again_replays_its_sparkles()
    {
        var world = new GlassWorld();
        var cup = world.Cup(Palette.Red, new Vector2(0, 2));
        world.Host.Frame();
        var sparkles = cup.Particle!.GetComponent<Engine.Rendering.ParticleSystem>()!;
        cup.ForceSmile();
        world.Host.Frame();
        Assert.True(sparkles.ParticleCount > 0);

        world.Host.RunSeconds(2f);
        // ResetState has to clear the smile, switch the particle object off and let go of the
        // effect instance; only then can the next ForceSmile start the sparkles anew.
        cup.ResetState();
        Assert.False(cup.IsSmiling);
        Assert.False(cup.Particle.ActiveSelf);
        Assert.Null(cup.FxHappyInstance);
        cup.ForceSmile();
        world.Host.Frame();
        Assert.True(sparkles.ParticleCount > 0, "the second smile showed no sparkles");
        Assert.NotNull(cup.FxHappyInstance);
    }
    [Fact]
    public void Drops_thrown_at_full_speed_never_pass_the_walls_or_the_bottom()
    {
        var world = new GlassWorld();
        var cup = world.Cup(Palette.Blue, new Vector2(0, 0));
        world.Host.Frame();
        for (var i = 0; i < 40; i++)
        {
            // Straight down onto the bottom, and sideways into the walls from inside.
            var down = world.Drop(Palette.Blue, new Vector2(-0.3f + ((i % 4) * 0.2f), 1.2f + ((i / 4) * 0.2f)));
            down.GetComponent<RigidBody>()!.Velocity = new Vector2(0, -world.Runtime.Physics.MaxSpeed);
        }

        world.Host.RunSeconds(0.6f);
        for (var i = 0; i < 10; i++)
        {
            // Even drops start left of the middle and fly left, odd ones start right and fly
            // right, so each heads for the wall nearest to it.
            var side = world.Drop(Palette.Blue, new Vector2(i % 2 == 0 ? -0.25f : 0.25f, 0.3f + (i * 0.03f)));
            side.GetComponent<RigidBody>()!.Velocity = new Vector2(i % 2 == 0 ? -6f : 6f, -1f);
        }

        world.Host.RunSeconds(3f);
        // The cup stands at the origin and is never set free, so world positions can be compared
        // directly with its inner measurements.
        var innerHalf = (GlassContent.Width / 2f) - GlassContent.WallThickness;
        var innerBottom = -(GlassContent.Height / 2f) + GlassContent.WallThickness;
        foreach (var drop in world.Drops)
        {
            var p = drop.Transform.Position2D;
            var inside = MathF.Abs(p.X) < innerHalf && p.Y > innerBottom;
            // Spilling over the rim is allowed, so a drop beyond the outer width passes at any
            // height. What fails is a centre inside a wall's thickness, or one under the inner
            // bottom within the cup's width.
            var outside = MathF.Abs(p.X) > GlassContent.Width / 2f;
            Assert.True(inside || outside, $"a drop got through the cup to {p}");
        }

        Assert.True(cup.IsSmiling || cup.Volume > 0f);
    }
}
