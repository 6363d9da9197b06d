/*
 * Exercises the cup in a headless world, from its sample circles and face to its body, payload and
 * walls. Most tests build a GlassWorld, add a cup, run a frame, then place or pour drops and read
 * the cup after more frames. Static drops placed on the sample circles test the counting by
 * itself, while dynamic drops test it together with the physics. A cup's body stays frozen until
 * SleepStart.Simulate is called, so the tests that need it to fall or rest on a floor call that
 * first.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Tintrill.Content;
using Tintrill.Items;
using Tintrill.Water;
using Vexa;

namespace Game.Tests.Water;

[Collection("SecurePrefs")]
public class GlassTest
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so each one begins with a fresh
    /// store.
    /// </summary>
    public GlassTest() => Progress.StoreFiles.FreshStore();

    [Fact]
    public void A_cup_filled_by_pouring_shows_two_thirds_then_smiles_once_and_stays_smiling_when_drained()
    {
        var world = new GlassWorld();
        world.Floor(-3f);
        // The floor's top is at -3, so half the cup's height above it, plus a gap of 0.01, sets
        // the cup down without overlapping the floor.
        var cup = world.Cup(Palette.Red, new Vector2(0, -3f + (GlassContent.Height / 2f) + 0.01f));
        world.Host.Frame();
        cup.SleepStart!.Simulate();

        var sawTwoThirds = false;
        var poured = 0;
        // The condition also does the pouring: on every fifth frame it adds one drop, up to 120,
        // until the cup smiles. The drops cycle through x = -0.2, -0.1, 0, 0.1 and 0.2 so that
        // they do not stack in one column.
        var smiled = world.Host.RunUntil(
            () =>
            {
                // The volume moves in thirds, one for each filled circle. It has to be caught at
                // 2/3 here, inside the loop, because it reads 1 once the cup smiles.
                if (!cup.IsSmiling && MathF.Abs(cup.Volume - (2f / 3f)) < 1e-4f)
                {
                    sawTwoThirds = true;
                }

                if (!cup.IsSmiling && world.Runtime.Time.FrameCount % 5 == 0 && poured < 120)
                {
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
        // The counts of one for the sound and the tap show that the smile's effects ran a single
        // time, although the cup stayed full.
        Assert.Equal(1, AudioManager.Instance!.SfxSource!.OneShotCount);
        Assert.Equal(1, VexaController.Instance!.Haptics!.TapCount);

        // Taking the water away must not undo the smile: the volume stays at 1 and the tap count
        // does not rise.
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
        for (var i = 0; i < 5; i++)
        {
            world.Drop(Palette.Red, new Vector2((i - 2) * 0.18f, floorY));
        }

        var poured = 5;
        // This list is built before more water is poured, so it holds only the first five bodies.
        // The waking check below therefore cannot be met by a newly poured drop, which starts
        // awake.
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
                // The count starts at the five drops already lying there, so at most ten more are
                // poured.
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
    /// The volume is the number of matching circles divided by three, wherever they are. A wrong
    /// colour counts the same as no drop: yellow, red, red gives 2/3, just as red, red, none does.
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
                // Static drops stay exactly on their circle, so the result depends on colour alone
                // and not on how water settles.
                world.Drop(colors[i], GlassWorld.SampleAt(cup, i), dynamic: false);
            }
        }

        world.Host.RunFrames(2);
        Assert.Equal(volume, cup.Volume, 4);
        Assert.Equal(smiles, cup.IsSmiling);
        // Excited is the state in between: some circles are filled but the cup does not smile yet.
        // Volumes of 0 and 1 both expect false.
        Assert.Equal(volume > 0 && !smiles, cup.IsExcited);
    }

    [Fact]
    public void A_wrong_drop_found_first_keeps_a_circle_empty_even_with_a_right_drop_beside_it()
    {
        var world = new GlassWorld();
        var cup = world.Cup(Palette.Red, new Vector2(0, 2));
        world.Host.Frame();
        var at = GlassWorld.SampleAt(cup, 0);
        world.Drop(Palette.Yellow, at, dynamic: false);
        // The offset of 0.02 is far less than a drop's radius, so both drops overlap the same
        // circle.
        world.Drop(Palette.Red, at + new Vector2(0.02f, 0), dynamic: false);
        world.Host.Frame();

        // The test repeats the overlap query on the cup's circle to learn which drop comes first,
        // as that order is up to the physics. The count of 2 proves that both were found. If the
        // red one leads, one circle of three counts and the volume is 1/3; if the yellow one
        // leads, it is 0.
        var found = new Collider?[10];
        var count = world.Runtime.Physics.OverlapCircle(at, GlassContent.SampleRadius, found, world.Runtime.Physics.GetMask("Water"), includeTriggers: false);
        Assert.Equal(2, count);
        var firstIsRight = found[0]!.Entity.GetComponent<WaterDrop>()!.ColorIndex == world.IndexOf(Palette.Red);
        Assert.Equal(firstIsRight ? 1f / 3f : 0f, cup.Volume, 4);
    }

    [Fact]
    public void Triggers_on_the_water_layer_are_not_water()
    {
        var world = new GlassWorld();
        var cup = world.Cup(Palette.Red, new Vector2(0, 2));
        world.Host.Frame();
        for (var i = 0; i < cup.Triggers.Length; i++)
        {
            // Right colour, right places: the trigger flag is the one thing that keeps these drops
            // from filling the cup.
            world.Drop(Palette.Red, GlassWorld.SampleAt(cup, i), dynamic: false, trigger: true);
        }

        world.Host.RunFrames(3);
        Assert.Equal(0f, cup.Volume);
        Assert.False(cup.IsSmiling);
    }

    [Fact]
    public void Once_the_right_water_is_seen_the_face_stays_excited_and_stops_blinking_when_the_water_moves_on()
    {
        var world = new GlassWorld();
        var cup = world.Cup(Palette.Red, new Vector2(0, 2));
        world.Host.Frame();
        Assert.True(cup.IsBlinking);
        // A single frame with one matching drop is enough to excite the cup. The drop is then
        // removed, and six seconds later the volume is back to 0 but the excitement remains, with
        // no blinking.
        world.Drop(Palette.Red, GlassWorld.SampleAt(cup, 0), dynamic: false);
        world.Host.Frame();
        world.RemoveAllDrops();
        world.Host.RunSeconds(6f);

        Assert.Equal(0f, cup.Volume);
        Assert.True(cup.IsExcited);
        Assert.False(cup.IsBlinking);
        Assert.False(cup.IsSmiling);
    }

    [Fact]
    public void The_cup_blinks_on_the_real_clock_while_game_time_stands_still()
    {
        var world = new GlassWorld();
        var cup = world.Cup(Palette.Red, new Vector2(0, 2));
        // Game time is stopped before the first frame, so a blink timed by it could not come due.
        world.Runtime.Time.TimeScale = 0f;
        world.Host.Frame();
        Assert.Equal(GlassArt.FaceIdle, cup.Face!.Sprite);

        var closed = world.Host.RunUntil(() => cup.Face.Sprite == GlassArt.FaceBlink, maxSeconds: 5.2f);
        Assert.True(closed, "step 'wait for a blink': the eyes never closed within 5 s of real time");
        // After 0.15 s more the eyes must be open again, so closing and opening both run on real
        // time.
        world.Host.RunSeconds(0.15f);
        Assert.Equal(GlassArt.FaceIdle, cup.Face.Sprite);
    }

    /// <summary>
    /// With no circles there is none left to fill, so the cup counts as full: the volume is 1, not
    /// the result of dividing zero by zero.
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

        // The ram is heavy, weightless and starts left of the cup at the same height. At 5 units a
        // second it reaches the cup well within the two seconds, while twenty drops fall on it
        // from above.
        var ram = world.Runtime.CreateEntity("Ram");
        ram.Transform.Position = new Vector3(-2f, 1f, 0);
        var body = ram.AddComponent<RigidBody>();
        body.Mass = 20f;
        body.GravityScale = 0f;
        ram.AddComponent<BoxCollider>().Size = new Vector2(0.6f, 0.6f);
        world.Host.Frame();
        body.Velocity = new Vector2(5f, 0);
        for (var i = 0; i < 20; i++)
        {
            world.Drop(Palette.Red, new Vector2(0.3f + ((i % 3) * 0.2f) - 0.2f, 2f + (i * 0.2f)));
        }

        world.Host.RunSeconds(2f);
        // The cup must have held still, and the ram must still be on its left: a cup that merely
        // let things pass through would also not move.
        Assert.True(Vector2.Distance(start, cup.Rb!.Position) < 1e-4f, $"step 'push the frozen cup': it moved to {cup.Rb.Position}");
        Assert.True(ram.Transform.Position.X < start.X, "step 'push the frozen cup': the ram went through the cup");

        // The same cup is then released, which shows that it was held by its frozen start and not
        // by something under it.
        cup.SleepStart!.Simulate();
        world.Host.RunSeconds(0.5f);
        Assert.True(cup.Rb.Position.Y < start.Y - 0.5f, "step 'simulate': the freed cup did not fall");
    }

    [Fact]
    public void A_cup_that_falls_below_the_level_stops_simulating_once()
    {
        var world = new GlassWorld();
        var cup = world.Cup(Palette.Red, new Vector2(0, -7f));
        var stopper = cup.GetComponent<FallStopper>()!;
        var stops = 0;
        // Counting the event, rather than noting that it fired, lets the extra second below reveal
        // a second stop.
        stopper.OnStopped += () => stops++;
        world.Host.Frame();
        cup.SleepStart!.Simulate();

        var stopped = world.Host.RunUntil(() => !cup.IsSimulated, maxSeconds: 5f);
        Assert.True(stopped, "step 'fall': the cup still simulates");
        var restingAt = cup.Rb!.Position;
        Assert.True(restingAt.Y < FallStopper.StopBelowY);
        world.Host.RunSeconds(1f);

        Assert.Equal(1, stops);
        Assert.False(stopper.Enabled);
        Assert.False(cup.IsSimulated);
        // The position was copied when the cup stopped, so equality a second later means it has
        // not drifted since. The cup itself is kept, not destroyed.
        Assert.Equal(restingAt, cup.Rb.Position);
        Assert.False(cup.Entity.IsDestroyed);
    }

    /// <summary>
    /// The index is worked out from the name: blue gives 2, while a name missing from the template
    /// keeps its text, gets index -1, logs an error and tints the cup white.
    /// </summary>
    [Theory]
    [InlineData(Palette.Blue, "{\"colorDataIndex\":2,\"colorDataName\":\"blue\"}", false)]
    [InlineData("navy", "{\"colorDataIndex\":-1,\"colorDataName\":\"navy\"}", true)]
    public void The_payload_names_the_colour_and_the_index_follows_the_name(string name, string written, bool missing)
    {
        var world = new GlassWorld();
        using var log = Log.Capture();
        var cup = world.Cup(name, Vector2.Zero);

        Assert.Equal(written, cup.Serialize());
        Assert.Equal(missing, log.Contains(LogLevel.Error, "Color " + name + " not found"));
        var expected = missing ? Engine.Core.Color.White : world.Template.GetColorFromName(name);
        Assert.Equal(expected, cup.GlassColor!.Color);
    }

    [Fact]
    public void An_empty_payload_keeps_the_template_data()
    {
        var world = new GlassWorld();
        var cup = world.Cup(Palette.Green, Vector2.Zero);
        // An empty string must leave the colour name and index as they were, green here, rather
        // than clear them.
        cup.Deserialize("");
        Assert.Equal(Palette.Green, cup.Payload.colorDataName);
        Assert.Equal(world.IndexOf(Palette.Green), cup.Payload.colorDataIndex);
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

        // ResetState has to switch the particle object off and let go of the happy effect; the
        // second ForceSmile must then bring both back, with live particles again.
        world.Host.RunSeconds(2f);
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
    public void Reset_wires_a_hand_made_cup_from_its_own_object()
    {
        var world = new GlassWorld();
        var runtime = world.Runtime;
        var entity = runtime.CreateEntity("Cup");
        var body = entity.AddComponent<RigidBody>();
        var sprite = entity.AddComponent<Engine.Rendering.SpriteRenderer>();
        var face = runtime.CreateEntity("Face", entity.Transform).AddComponent<Engine.Rendering.SpriteRenderer>();
        var particle = runtime.CreateEntity("Particle", entity.Transform);
        var low = runtime.CreateEntity("Low", entity.Transform).AddComponent<CircleCollider>();
        var high = runtime.CreateEntity("High", entity.Transform).AddComponent<CircleCollider>();
        var glass = entity.AddComponent<Glass>();
        // Reset has to find its parts in the hierarchy: body and sprite on the cup's own object,
        // face, particle object and circles on its children. The circles must keep child order,
        // low before high, because a circle's index is its place from bottom to top.
        glass.Reset();

        Assert.Same(body, glass.Rb);
        Assert.Same(sprite, glass.GlassSprite);
        Assert.Same(face, glass.Face);
        Assert.Same(particle, glass.Particle);
        Assert.Equal(new[] { low, high }, glass.Triggers);
        Assert.Equal(runtime.Physics.GetMask("Water"), glass.WaterLayerMask);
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
            // right, so both walls are hit from inside.
            var side = world.Drop(Palette.Blue, new Vector2(i % 2 == 0 ? -0.25f : 0.25f, 0.3f + (i * 0.03f)));
            side.GetComponent<RigidBody>()!.Velocity = new Vector2(i % 2 == 0 ? -6f : 6f, -1f);
        }

        world.Host.RunSeconds(3f);
        // The cup sits at the origin and is not released, so these bounds can be compared directly
        // with world positions.
        var innerHalf = (GlassContent.Width / 2f) - GlassContent.WallThickness;
        var innerBottom = -(GlassContent.Height / 2f) + GlassContent.WallThickness;
        foreach (var drop in world.Drops)
        {
            var p = drop.Transform.Position2D;
            // A drop may be within the inner walls and above the bottom, at any height, or beyond
            // the cup's full width after spilling over. One centred in a wall's thickness, or
            // below the cup between its walls, meets neither condition and fails.
            var inside = MathF.Abs(p.X) < innerHalf && p.Y > innerBottom;
            var outside = MathF.Abs(p.X) > GlassContent.Width / 2f;
            Assert.True(inside || outside, $"a drop got through the cup to {p}");
        }

        Assert.True(cup.IsSmiling || cup.Volume > 0f);
    }
}
