/*
 * Places drops by hand on a cup's sample circles, or lets the cup fall, and checks what the cup
 * senses, how its face reacts and what its payload holds. Each test builds its own GlassWorld,
 * adds a cup, and runs frames so that the cup can look at its circles before Volume and the face
 * flags are read. Most drops are static, so they stay on the circle where they were put. The last
 * tests cover writing and reading the payload and the wiring done by Reset.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Tintrill.Content;
using Tintrill.Items;
using Tintrill.Water;

namespace Game.Tests.Water;

/// <summary>A cup's sensing, face and payload in a bare world: nothing here opens the game's store, so these run beside other tests.</summary>
public sealed class CupSensingTest
{
    [Fact]
    public void A_wrong_drop_found_first_keeps_a_circle_empty_even_with_a_right_drop_beside_it()
    {
        var world = new GlassWorld();
        var cup = world.Cup(Palette.Red, new Vector2(0, 2));
        world.Host.Frame();
        var at = GlassWorld.SampleAt(cup, 0);
        world.Drop(Palette.Yellow, at, dynamic: false);
        world.Drop(Palette.Red, at + new Vector2(0.02f, 0), dynamic: false);
        world.Host.Frame();

        // The test repeats the query on the cup's lowest circle with the same radius and layer, to
        // learn which of the two drops physics reports first.
        var found = new Collider?[10];
        var count = world.Runtime.Physics.OverlapCircle(at, GlassContent.SampleRadius, found, world.Runtime.Physics.GetMask("Water"), includeTriggers: false);
        Assert.Equal(2, count);
        var firstIsRight = found[0]!.Entity.GetComponent<WaterDrop>()!.ColorIndex == world.IndexOf(Palette.Red);
        // The order of the two hits is not fixed by the test, so the expectation follows it. With
        // the red drop first, one circle of three is filled and the volume is 1/3; with the yellow
        // one first the circle counts as empty and the volume is 0.
        Assert.Equal(firstIsRight ? 1f / 3f : 0f, cup.Volume, 4);
    }

    [Fact]
    public void Triggers_on_the_water_layer_are_not_water()
    {
        var world = new GlassWorld();
        var cup = world.Cup(Palette.Red, new Vector2(0, 2));
        world.Host.Frame();
        // The triggers have the cup's own colour and cover its circles, so a cup that counted them
        // would reach a volume of 1 and smile.
        for (var i = 0; i < cup.Triggers.Length; i++)
        {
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
        // One frame with the right colour on one circle is enough to excite the cup. The volume
        // falls back to 0 once the drop is gone, but the excitement is kept and holds off the
        // blinking.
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
        // With a time scale of 0 game time does not advance, so a blink timed by it would never
        // come.
        world.Runtime.Time.TimeScale = 0f;
        world.Host.Frame();
        Assert.Equal(GlassArt.FaceIdle, cup.Face!.Sprite);

        var closed = world.Host.RunUntil(() => cup.Face.Sprite == GlassArt.FaceBlink, maxSeconds: 5.2f);
        Assert.True(closed, "step 'wait for a blink': the eyes never closed within 5 s of real time");
        // The eyes must be open again 0.15 s after the blink was seen.
        world.Host.RunSeconds(0.15f);
        Assert.Equal(GlassArt.FaceIdle, cup.Face.Sprite);
    }

    [Fact]
    public void A_cup_that_falls_below_the_level_stops_simulating_once()
    {
        var world = new GlassWorld();
        var cup = world.Cup(Palette.Red, new Vector2(0, -7f));
        var stopper = cup.GetComponent<FallStopper>()!;
        var stops = 0;
        // The handler is attached before the cup is set free, so no stop can be missed and a
        // second one would be counted.
        stopper.OnStopped += () => stops++;
        world.Host.Frame();
        cup.SleepStart!.Simulate();

        var stopped = world.Host.RunUntil(() => !cup.IsSimulated, maxSeconds: 5f);
        Assert.True(stopped, "step 'fall': the cup still simulates");
        // The position is taken after the stop and compared again a second later: the cup must
        // stay where it stopped, still existing, with its stopper disabled.
        var restingAt = cup.Rb!.Position;
        Assert.True(restingAt.Y < FallStopper.StopBelowY);
        world.Host.RunSeconds(1f);

        Assert.Equal(1, stops);
        Assert.False(stopper.Enabled);
        Assert.False(cup.IsSimulated);
        Assert.Equal(restingAt, cup.Rb.Position);
        Assert.False(cup.Entity.IsDestroyed);
    }

    [Theory]
    [InlineData(Palette.Blue, "{\"colorDataIndex\":2,\"colorDataName\":\"blue\"}", false)]
    [InlineData("navy", "{\"colorDataIndex\":-1,\"colorDataName\":\"navy\"}", true)]
    public void The_payload_names_the_colour_and_the_index_follows_the_name(string name, string written, bool missing)
    {
        var world = new GlassWorld();
        // The log is captured before the cup is made, so that an unknown colour reported while the
        // cup is being set up is seen as well.
        using var log = Log.Capture();
        var cup = world.Cup(name, Vector2.Zero);

        Assert.Equal(written, cup.Serialize());
        Assert.Equal(missing, log.Contains(LogLevel.Error, "Color " + name + " not found"));
        // A name missing from the palette, such as "navy", keeps its name in the payload but gets
        // the index -1 and the colour white.
        var expected = missing ? Engine.Core.Color.White : world.Template.GetColorFromName(name);
        Assert.Equal(expected, cup.GlassColor!.Color);
    }

    [Fact]
    public void An_empty_payload_keeps_the_template_data()
    {
        var world = new GlassWorld();
        var cup = world.Cup(Palette.Green, Vector2.Zero);
        cup.Deserialize("");
        Assert.Equal(Palette.Green, cup.Payload.colorDataName);
        Assert.Equal(world.IndexOf(Palette.Green), cup.Payload.colorDataIndex);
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
        // Reset is called once the parts exist, because it looks for them on the cup's own object
        // and its children. The face must be the child's sprite although the cup has one too, and
        // the circles must come in the order low, high, since index 0 is the bottom one.
        glass.Reset();

        Assert.Same(body, glass.Rb);
        Assert.Same(sprite, glass.GlassSprite);
        Assert.Same(face, glass.Face);
        Assert.Same(particle, glass.Particle);
        Assert.Equal(new[] { low, high }, glass.Triggers);
        Assert.Equal(runtime.Physics.GetMask("Water"), glass.WaterLayerMask);
    }
}
