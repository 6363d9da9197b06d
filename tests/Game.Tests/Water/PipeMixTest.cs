/*
 * Checks how PipeMix pours, by running a headless WaterRig frame by frame, so time passes as the
 * test dictates and not by the clock. The usual path is to add a pipe through the rig, open it,
 * step frames, then read the drops, the pipe's remaining count or the log. The tests on payloads
 * and fallback colours instantiate the pipe template themselves and hand it JSON through
 * Deserialize. The live drop count, the sorting order and the water container are static, so a
 * test builds its rig before it reads them. Spawn listeners go on before the pipe opens, or the
 * first drops would be missed.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Tintrill;
using Tintrill.Items;
using Tintrill.Water;

namespace Game.Tests.Water;

public class PipeMixTest
{
    /// <summary>Runs frames and notes the frames (counted from 1) in which the live drop count rose.</summary>
    private static List<int> PourFrames(WaterRig rig, int frames)
    {
        // A frame is listed once per drop gained, so two drops in frame 8 would read [8, 8]. What
        // is seen is the net rise of the count: a drop returned in the same frame as another
        // spawns would hide it. Numbering restarts at 1 with each call.
        var result = new List<int>();
        for (var f = 1; f <= frames; f++)
        {
            var before = WaterDrop.Count;
            rig.Host.Frame();
            for (var k = before; k < WaterDrop.Count; k++)
            {
                result.Add(f);
            }
        }

        return result;
    }

    [Fact]
    public void Three_drops_at_half_a_second_pour_one_per_interval_then_stop()
    {
        // Frames of 1/16 s add up exactly, so "0.5 s of open time" falls on frame 8.
        var rig = new WaterRig(frameSeconds: 1f / 16f);
        // At 1/16 s a frame, 0.5 s is 8 frames, so three drops are due on frames 8, 16 and 24.
        var pipe = rig.Pipe(new Vector2(0, 5), "blue", interval: 0.5f, count: 3);
        // This frame passes with the pipe still closed. It must not count towards the first
        // interval, or the first drop would come on frame 7 of the pour.
        rig.Host.Frame();
        pipe.Open();

        // Sixty frames leave room for four more intervals after frame 24, so a fourth drop would
        // show up in the list.
        Assert.Equal([8, 16, 24], PourFrames(rig, 60));
        Assert.Equal(0, pipe.WaterCount);
    }

    [Fact]
    public void An_endless_pipe_never_runs_dry()
    {
        var rig = new WaterRig();
        var pipe = rig.Pipe(new Vector2(0, 5), "blue", interval: 0.1f, count: -1);
        pipe.Open();

        // 180 frames of 1/60 s make 3 s, or 30 intervals of 0.1 s. Such frames do not add up
        // exactly in floating point, so the last drop may fall just outside the run; hence 29 is
        // accepted too.
        var poured = PourFrames(rig, 180).Count;

        Assert.InRange(poured, 29, 30);
        // -1 marks an endless pipe and has to stay as it is: counting it down with each drop would
        // lose the mark.
        Assert.Equal(-1, pipe.WaterCount);
    }

    [Fact]
    public void A_pipe_of_no_water_never_pours_nor_sounds()
    {
        var rig = new WaterRig();
        var pipe = rig.Pipe(new Vector2(0, 5), "blue", interval: 0.1f, count: 0);
        var sound = pipe.GetComponent<AudioSource>()!;
        pipe.Open();

        // The 2 s run spans 20 intervals, so a pipe that ignored its empty count would pour here.
        Assert.Empty(PourFrames(rig, 120));
        Assert.False(sound.IsPlaying);
    }

    [Fact]
    public void A_pouring_pipe_plays_its_sound_at_a_varied_pitch()
    {
        var rig = new WaterRig();
        var pipe = rig.Pipe(new Vector2(0, 5), "blue", interval: 0.1f, count: -1);
        var sound = pipe.GetComponent<AudioSource>()!;
        // Without a clip the pitch checks below would say nothing about a sound that can be heard.
        Assert.NotNull(sound.Clip);
        pipe.Open();

        // Pitch is sampled after each frame and the set keeps distinct values, so a pitch held
        // over several frames counts once.
        var pitches = new HashSet<float>();
        for (var i = 0; i < 120; i++)
        {
            rig.Host.Frame();
            pitches.Add(sound.Pitch);
        }

        Assert.True(sound.IsPlaying);
        Assert.All(pitches.Where(p => p != 1f), p => Assert.InRange(p, 0.8f, 1.2f));
        // About 20 drops fall due in these 2 s. More than three distinct pitches shows that the
        // pitch is chosen anew while pouring, not once on opening.
        Assert.True(pitches.Count > 3);
    }

    [Fact]
    public void A_long_frame_pours_one_drop_and_the_rest_carries_into_the_next_frame()
    {
        var rig = new WaterRig();
        var pipe = rig.Pipe(new Vector2(0, 5), "blue", interval: 0.5f, count: -1);
        pipe.Open();

        // 1.2 s covers two intervals of 0.5 s, yet one drop comes out and 0.7 s stays on the
        // pipe's timer. The next short frame finds that enough for a second drop and leaves about
        // 0.22 s; five more frames bring it to 0.3 s, still under 0.5 s, so nothing pours.
        rig.Host.FrameSeconds = 1.2f;
        Assert.Equal([1], PourFrames(rig, 1));
        rig.Host.FrameSeconds = 1f / 60f;
        Assert.Equal([1], PourFrames(rig, 1));
        Assert.Empty(PourFrames(rig, 5));
    }

    /// <summary>
    /// A radius of 0 must put the drops on the outlet itself; 0.2 must spread them.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    public void Drops_are_spawned_in_the_square_round_the_outlet(float spawnRadius)
    {
        var rig = new WaterRig();
        var spawned = new List<Vector2>();
        rig.Spawner.AddSpawnListener(e => spawned.Add(e.Transform.Position2D));
        // 120 drops at 0.02 s need 2.4 s, inside the 3 s run below. The interval is longer than a
        // 1/60 s frame, so the limit of one drop per frame does not hold the pipe back.
        var pipe = rig.Pipe(new Vector2(0, 5), "blue", interval: 0.02f, count: 120, velocity: 4f, spawnRadius: spawnRadius);
        var outlet = pipe.OutMarker!.Position2D;
        pipe.Open();

        rig.Host.RunSeconds(3f);

        Assert.Equal(120, spawned.Count);
        var offsets = spawned.Select(p => p - outlet).ToList();
        // X and Y are bounded separately, which makes the area a square: a drop may lie in a
        // corner, further from the outlet than the radius. The 1e-5 absorbs float rounding.
        Assert.All(offsets, d => Assert.True(MathF.Abs(d.X) <= spawnRadius + 1e-5f && MathF.Abs(d.Y) <= spawnRadius + 1e-5f, $"offset {d}"));
        // With radius 0.2 some drop must lie beyond 0.14 on either side in both axes. Radius 0 has
        // no spread to measure and would fail these strict comparisons.
        if (spawnRadius > 0)
        {
            // The whole square is used, not a line or a corner of it.
            Assert.True(offsets.Min(d => d.X) < -0.7f * spawnRadius && offsets.Max(d => d.X) > 0.7f * spawnRadius);
            Assert.True(offsets.Min(d => d.Y) < -0.7f * spawnRadius && offsets.Max(d => d.Y) > 0.7f * spawnRadius);
        }
    }

    [Fact]
    public void Drops_leave_along_the_outlets_up_axis_at_the_payloads_speed()
    {
        var rig = new WaterRig();
        WaterDrop? first = null;
        rig.Spawner.AddSpawnListener(e => first ??= e.GetComponent<WaterDrop>());
        var pipe = rig.Pipe(new Vector2(0, 5), "blue", interval: 0.1f, count: 1, velocity: 3f);
        // The pipe as a whole is turned, not its outlet, so the drop's direction has to come from
        // the outlet's world rotation.
        pipe.Transform.LocalEulerZ = 90f;
        pipe.Open();

        // Stopping once the drop exists gives gravity little time to bend its velocity, which is
        // compared to within 0.01.
        rig.Host.RunUntil(() => first != null, 1f);

        // The template's outlet points down; turned a quarter to the left it points right.
        var v = first!.Rig2D!.Velocity;
        Assert.Equal(3f, v.X, 0.01f);
        Assert.Equal(0f, v.Y, 0.01f);
    }

    [Fact]
    public void Drawing_orders_count_down_from_999_and_the_1001st_drop_starts_again()
    {
        var rig = new WaterRig();
        // Reading WaterSortingOrder uses up a number, so 1000 reads give 999 down to 0. The
        // counter is static, and the check relies on it standing at its start once the rig is
        // built.
        var orders = Enumerable.Range(0, 1000).Select(_ => PipeMix.WaterSortingOrder).ToArray();
        Assert.Equal(Enumerable.Range(0, 1000).Reverse(), orders);

        WaterDrop? poured = null;
        rig.Spawner.AddSpawnListener(e => poured = e.GetComponent<WaterDrop>());
        var pipe = rig.Pipe(new Vector2(0, 5), "blue", interval: 0.1f, count: 1);
        pipe.Open();
        rig.Host.RunSeconds(0.5f);

        Assert.Equal(999, poured!.SpriteRendererColor!.SortingOrder);
    }

    [Fact]
    public void A_colour_missing_from_the_palette_is_logged_and_its_drops_never_mix()
    {
        var rig = new WaterRig();
        // Capture starts before the pipe is made, because the missing colour is logged during its
        // set-up and not when it pours.
        using var log = Log.Capture();
        var odd = rig.Pipe(new Vector2(0, 5), "teal", interval: 0.1f, count: 10);
        Assert.Contains("Color teal not found", log.Messages(LogLevel.Error));

        var blue = rig.Pipe(new Vector2(0.25f, 5), "blue", interval: 0.1f, count: 10);
        // A shelf under both outlets gathers the two colours, so teal and blue water really touch.
        // Ten drops at 0.1 s take 1 s, and the rest of the 4 s run is for falling and settling.
        rig.BoxChain([new Vector2(-1.5f, 0), new Vector2(1.5f, 0)], 0.2f);
        odd.Open();
        blue.Open();
        rig.Host.RunSeconds(4f);

        var drops = rig.LiveDrops();
        // The total is checked first: a drop lost over the shelf's edge would otherwise blur the
        // two counts by colour.
        Assert.Equal(20, drops.Count);
        Assert.Equal(10, drops.Count(d => d.ColorIndex == -1));
        Assert.Equal(10, drops.Count(d => d.ColorIndex == rig.Index("blue") && !d.IsMixed));
    }

    [Fact]
    public void The_payload_spline_becomes_the_body_and_its_collider()
    {
        var rig = new WaterRig();
        var pipe = rig.Pipe(new Vector2(0, 0), "blue");
        // Read before any frame runs, so it is the template's own point count that the later one
        // is compared with.
        var templatePoints = pipe.Shape!.Spline.GetPointCount();
        rig.Host.RunFrames(3);

        // No points in the payload: the template's spline stays, and its collider is built once.
        Assert.Equal(templatePoints, pipe.Shape.Spline.GetPointCount());
        Assert.Equal(pipe.Shape.ColliderPaths[0], pipe.EdgeCollider!.Points);
        Assert.False(pipe.Shape.AutoUpdateCollider);

        var other = rig.Runtime.Assets.Instantiate(WaterContent.PipeTemplate)!.GetComponent<PipeMix>()!;
        other.Deserialize("""
            {"velocity":2.5,"spawnRadius":0.1,"waterInterval":0.05,"waterCount":40,"colorDataName":"yellow","colorDataIndex":1,
             "points":[{"tangentMode":0,"position":{"x":-2,"y":1},"leftTangent":{"x":0,"y":0},"rightTangent":{"x":0,"y":0}},
                       {"tangentMode":1,"position":{"x":0,"y":1},"leftTangent":{"x":-0.5,"y":0},"rightTangent":{"x":0.5,"y":0}}]}
            """);
        rig.Host.RunFrames(3);

        Assert.Equal(2, other.Shape!.Spline.GetPointCount());
        Assert.Equal(new Vector3(0.5f, 0, 0), other.Shape.Spline.GetRightTangent(1));
        // The collider may hold more points than the spline, so its two ends are compared with the
        // two spline points and the number between is left open.
        Assert.Equal(new Vector2(-2, 1), other.EdgeCollider!.Points[0]);
        Assert.Equal(new Vector2(0, 1), other.EdgeCollider.Points[^1]);
        Assert.Equal(rig.ColorOf("yellow"), other.SpriteRendererCap!.Color);

        // Written back and read again, the payload is the same.
        var copy = rig.Runtime.Assets.Instantiate(WaterContent.PipeTemplate)!.GetComponent<PipeMix>()!;
        copy.Deserialize(other.Serialize()!);
        // The comparison is on the written text, so a field lost or altered on the way through
        // Deserialize shows as a difference.
        Assert.Equal(other.Serialize(), copy.Serialize());
        Assert.Equal(40, copy.WaterCount);
    }

    [Theory]
    [InlineData("{\"velocity\": [", "")]
    [InlineData("", "")]
    [InlineData("{\"waterCount\": \"many\"}", "\"waterCount\" must be a whole number")]
    [InlineData("{\"waterCount\": -5, \"colorDataName\": \"blue\"}", "\"waterCount\" must be -1 (endless) or a count of drops, got -5")]
    public void A_payload_that_does_not_read_is_refused_rather_than_left_as_a_dry_pipe(string payload, string because)
    {
        var rig = new WaterRig();
        var pipe = rig.Runtime.Assets.Instantiate(WaterContent.PipeTemplate)!.GetComponent<PipeMix>()!;
        // Record.Exception is used because two exception types are acceptable: broken JSON and
        // readable JSON with a bad value may fail differently. It yields null if nothing was
        // thrown, and the next assertion then reports that the payload was taken.
        var refused = Record.Exception(() => pipe.Deserialize(payload));
        Assert.True(refused is System.Text.Json.JsonException or FormatException, refused?.ToString() ?? "the payload was taken");
        Assert.Contains(because, refused!.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// When index and name are both known but disagree, the name wins without a log line: index 1
    /// with "blue" pours blue. The index decides when the name is unknown, and with neither known
    /// the pipe pours white with index -1.
    /// </summary>
    [Theory]
    // colour index, colour name: the colour poured (cap and drops), its index, the one log line ("" for none)
    [InlineData(2, "blue", "blue", "")]
    [InlineData(1, "blue", "blue", "")]
    [InlineData(99, "blue", "blue", "Pipe PipeMix: color index 99 is not in the color template; it pours the colour of its name \"blue\"")]
    [InlineData(-3, "green", "green", "Pipe PipeMix: color index -3 is not in the color template; it pours the colour of its name \"green\"")]
    [InlineData(0, "navy", "red", "Pipe PipeMix: color \"navy\" is not in the color template; it pours the colour of its index 0")]
    [InlineData(99, "navy", "?", "Pipe PipeMix: color index 99 is not in the color template, nor its color \"navy\"; it pours white")]
    [InlineData(99, "", "?", "Pipe PipeMix: color index 99 is not in the color template, nor its color \"\"; it pours white")]
    public void A_colour_index_or_name_the_palette_lacks_falls_back_to_the_other_on_the_cap_and_the_water_with_one_line(int index, string name, string poured, string line)
    {
        var rig = new WaterRig();
        using var log = Log.Capture();
        var pipe = rig.Runtime.Assets.Instantiate(WaterContent.PipeTemplate, rig.Root.Transform)!.GetComponent<PipeMix>()!;
        pipe.Deserialize(WaterDemo.Payload(name, index, waterInterval: 0.05f, waterCount: 1, velocity: 0f, spawnRadius: 0f));
        pipe.Open();
        rig.Host.RunSeconds(0.2f);

        // The whole list is compared, so a second warning or a repeat from the drop would fail as
        // surely as a missing line.
        Assert.Equal(line == "" ? [] : [line], log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));
        Assert.Equal(rig.ColorOf(poured), pipe.SpriteRendererCap!.Color);
        var drop = Assert.Single(rig.LiveDrops());
        Assert.Equal((rig.Index(poured), rig.ColorOf(poured)), (drop.ColorIndex, drop.SpriteRendererColor!.Color));
        // The payload's index is brought into line with the colour poured: 99 with "blue" becomes
        // blue's index, and 99 with "navy" becomes -1.
        Assert.Equal(rig.Index(poured), pipe.Payload.ColorDataIndex);
    }

    [Fact]
    public void Clearing_the_water_returns_every_drop_once_even_after_a_kill_zone_took_some()
    {
        var rig = new WaterRig();
        WaterSceneParts.Build(rig.Runtime.Scenes.ActiveScene);
        var pipe = rig.Pipe(new Vector2(0, 5), "blue", interval: 0.05f, count: 30, velocity: 3f);
        // The shelf is about one unit wide, so it fills up and spills: some water stays and some
        // goes on down.
        rig.BoxChain([new Vector2(-0.5f, 3), new Vector2(0.5f, 3)], 0.2f);
        pipe.Open();

        // Some drops land on the shelf, the rest fall into the kill zone below the level.
        rig.Host.RunSeconds(10f);
        var left = WaterDrop.Count;
        // Both outcomes must occur. With 0 or 30 drops left, clearing would not be tried on a mix
        // of live and already returned drops.
        Assert.InRange(left, 1, 29);
        Assert.Equal(left, PipeMix.WaterContainer!.ChildCount);

        // Drops taken by the kill zone are back in the pool already; returning one again could
        // make the pool hand the same drop out twice.
        PipeMix.ClearWaters();
        Assert.Equal(0, WaterDrop.Count);
        Assert.Equal(0, PipeMix.WaterContainer.ChildCount);

        // Every pooled drop is handed out once: 30 spawns give 30 different drops.
        var again = Enumerable.Range(0, 30).Select(i => rig.Drop(new Vector2(i, 20), "red")).ToList();
        Assert.Equal(30, again.Distinct().Count());
    }
}
