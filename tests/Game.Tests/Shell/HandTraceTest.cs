/*
 * Samples a HandTrace plan 240 times a second and rebuilds from the samples when the pointer goes
 * down, when it lifts and how fast it moves, then compares these with the strokes that were given.
 */
using System.Numerics;
using Tintrill.Shell;

namespace Game.Tests.Shell;

public class HandTraceTest
{
    [Fact]
    public void Strokes_are_traced_no_faster_than_a_hand_with_a_press_a_release_and_a_pause_between_them()
    {
        Vector2[][] strokes =
        [
            [new(-4, 1), new(-1, -1), new(0, -1)],
            [new(4, 1), new(1, -1)],
        ];
        var plan = new HandTrace(strokes);
        const float dt = 1f / 240f;

        var presses = new List<(float At, Vector2 Where)>();
        var releases = new List<float>();
        var held = false;
        var last = plan.At(0).World;
        var fastest = 0f;
        // Sampling runs 0.1 s past the end so that the final release is seen as well.
        for (var t = 0f; t <= plan.Duration + 0.1f; t += dt)
        {
            var (down, world) = plan.At(t);
            if (down)
            {
                // Travel with the pointer up, from one stroke to the next, is left out of the top
                // speed.
                fastest = MathF.Max(fastest, Vector2.Distance(world, last) / dt);
            }

            if (down && !held)
            {
                presses.Add((t, world));
            }

            if (!down && held)
            {
                releases.Add(t);
            }

            held = down;
            last = world;
        }

        Assert.False(held, "the plan ends with the pointer let go");
        Assert.Equal([strokes[0][0], strokes[1][0]], presses.Select(p => p.Where));
        Assert.Equal(2, releases.Count);
        Assert.InRange(fastest, HandTrace.Speed * 0.9f, 6f);
        Assert.True(presses[1].At - releases[0] >= 0.3f, "a pause of at least 0.3 s between strokes");

        // The press holds still before the pencil moves, and the stroke ends where it was drawn to.
        Assert.Equal(strokes[0][0], plan.At(presses[0].At + (HandTrace.PressSeconds / 2)).World);
        // Half a phase back from the recorded release keeps clear of the 1/240 s sampling error in
        // that time.
        Assert.Equal(strokes[1][^1], plan.At(releases[1] - (HandTrace.ReleaseSeconds / 2)).World);
    }

    [Fact]
    public void No_strokes_is_a_plan_that_never_presses()
    {
        // One stroke without points, not an empty list of strokes.
        var plan = new HandTrace([[]]);
        Assert.Equal(0, plan.Duration);
        Assert.False(plan.At(0).Held);
    }
}
