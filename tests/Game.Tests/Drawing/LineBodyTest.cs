/*
 * Draws strokes with the pointer in a playing level, releases them and follows the resulting
 * bodies through shape, mass, fall, rest and return to the pool. While the pointer is held, the
 * line is the controller's CurrentLine, with its body and colliders switched off. Release clears
 * CurrentLine and switches them on, so each test that inspects the line takes its reference before
 * releasing. Ground exists only where a test adds it; without it, a line falls out of the level.
 */
using System.Numerics;
using Engine.Core;
using Tintrill;
using Tintrill.Drawing;
using Tintrill.Shell;

namespace Game.Tests.Drawing;

/// <summary>Released strokes as bodies: where they sit, what they weigh, how they fall and leave.</summary>
[Collection("SecurePrefs")]
public class LineBodyTest
{
    /// <summary>
    /// Each row gives a name, the points, the expected mass and the collider count. Length 3 weighs
    /// 1.5; length 10 would weigh 5 but is capped at 4; a tap has no length and is raised to 0.001.
    /// The collider count equals the point count: one square for the press and one box per move, so
    /// 1 + 30 = 31 for the first row.
    /// </summary>
    public static TheoryData<string, Vector2[], float, int> Strokes => new()
    {
        { "length 3", DrawingGame.Path(new Vector2(-1.5f, 3), new Vector2(1.5f, 3), 0.1f), 1.5f, 31 },
        { "length 10", DrawingGame.Path(new Vector2(-5, 3), new Vector2(5, 3), 0.1f), 4f, 101 },
        { "a tap", [new Vector2(0, 3)], 0.001f, 1 },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void A_line_weighs_half_its_length_within_bounds(string name, Vector2[] stroke, float mass, int colliders)
    {
        using var game = new DrawingGame();
        game.Start();
        game.Stroke(stroke);
        // Taken while the pointer is still down, since the controller drops its current line on
        // release.
        var line = DrawingGame.Draw.CurrentLine!;
        game.Host.Release();

        Assert.True(line.Rb.Simulated, name);
        Assert.Equal(mass, line.Rb.Mass, 3);
        Assert.Equal(colliders, line.Colliders.Count);
        Assert.All(line.Colliders, c => Assert.True(c.Enabled));
        if (stroke.Length == 1)
        {
            // A tap has no segment to follow, so its only collider is a square as wide as the ink.
            var w = DrawingContent.InkWidth;
            Assert.Equal(new Vector2(w, w), line.Colliders[0].Size);
        }
    }

    [Fact]
    public void A_released_line_stays_where_it_was_drawn_then_falls_and_rests_on_the_ground()
    {
        using var game = new DrawingGame();
        game.Start();
        game.Ground(top: 0);
        Vector2[] stroke = [new(-1, 3), new(0, 2), new(1, 3)];
        var draw = DrawingGame.Draw;
        var events = new List<string>();
        draw.OnDrawBegin += () => events.Add("begin");
        draw.OnDrawEnded += () => events.Add("ended");
        game.Stroke(stroke);
        Assert.Equal(["begin"], events);
        var line = draw.CurrentLine!;
        // A held stroke must neither fall nor push anything, so its body and colliders stay off
        // until the release.
        Assert.False(line.Rb.Simulated);
        Assert.All(line.Colliders, c => Assert.False(c.Enabled));
        game.Host.Release();

        Assert.Equal(["begin", "ended"], events);
        // The stroke spans x from -1 to 1 and y from 2 to 3, which puts the centre at (0, 2.5).
        // The pivot moves there while the world points checked below stay where they were drawn.
        Near.Equal(new Vector2(0, 2.5f), line.Transform.Position2D, what: "pivot at the centre of the stroke's bounds");
        Assert.Equal(0, draw.LineRenderer.PositionCount);
        Assert.Null(draw.CurrentLine);
        // The press left two copies of the start point.
        Assert.Equal(4, line.LineRenderer.PositionCount);
        // The start point is repeated to match the line's own four points.
        Vector2[] drawn = [stroke[0], .. stroke];
        for (var i = 0; i < drawn.Length; i++)
        {
            Near.Equal(drawn[i], line.LineRenderer.GetWorldPosition(i), what: $"point {i}");
        }
        // The press's zero-length square, then one box per segment, centred on the segment and along it.
        Near.Equal(stroke[0], line.Colliders[0].Transform.Position2D, what: "tap square");
        Near.Equal(new Vector2(-0.5f, 2.5f), line.Colliders[1].Transform.Position2D, what: "first segment");
        // The first segment goes from (-1, 3) to (0, 2), one right and one down, so its box is
        // turned by -45 degrees and is √2 long.
        Assert.Equal(-45f, line.Colliders[1].Transform.EulerZ, 2);
        Near.Equal(new Vector2(0.5f, 2.5f), line.Colliders[2].Transform.Position2D, what: "second segment");
        Assert.Equal(45f, line.Colliders[2].Transform.EulerZ, 2);
        Assert.Equal(MathF.Sqrt(2), line.Colliders[1].Size.X, 3);

        Assert.True(game.Host.RunUntil(() => line.Transform.Position.Y < 2f, 1.5f), "the line falls");
        game.Host.RunSeconds(2.5f);
        Assert.True(line.Rb.Velocity.Length() < 0.05f, $"at rest, velocity {line.Rb.Velocity}");
        // The V rests on its two ends or its tip; no part of it sinks into the ground.
        var lowest = float.MaxValue;
        // The pivot says little about contact once the V has tipped over, so the lowest of the
        // four world points is measured. The points run along the middle of the ink and therefore
        // stay a little above the ground.
        for (var i = 0; i < 4; i++)
        {
            lowest = MathF.Min(lowest, line.LineRenderer.GetWorldPosition(i).Y);
        }

        Assert.InRange(lowest, 0.02f, 0.2f);
    }

    /// <summary>
    /// The limit applies to the points the released line shows, not to its colliders, so the body
    /// keeps the full shape of the stroke.
    /// </summary>
    [Fact]
    public void A_stroke_of_more_than_a_thousand_points_shows_its_first_thousand_and_keeps_every_collider()
    {
        using var game = new DrawingGame();
        game.Start();
        var there = DrawingGame.Path(new Vector2(-3, 3), new Vector2(3, 3), 0.1f);
        var points = new List<Vector2>();
        // Each pass adds 60 points, so the loop ends at 1140 and Take below cuts the list to
        // exactly 1100 moves.
        while (points.Count < 1100)
        {
            points.AddRange(points.Count / there.Length % 2 == 0 ? there.Skip(1) : Enumerable.Reverse(there).Skip(1));
        }

        game.Stroke([new Vector2(-3, 3), .. points.Take(1100)]);
        var draw = DrawingGame.Draw;
        var line = draw.CurrentLine!;
        // The press puts in two copies of the start point, and 1100 moves follow.
        Assert.Equal(1102, draw.LineRenderer.PositionCount);
        game.Host.Release();

        Assert.Equal(1000, line.LineRenderer.PositionCount);
        // One square for the press and one box for each of the 1100 moves, including those past
        // the thousandth shown point.
        Assert.Equal(1101, line.Colliders.Count);
        Assert.Equal(DrawController.MaxLineMass, line.Rb.Mass);
    }

    [Fact]
    public void A_line_that_falls_out_of_the_level_goes_back_to_its_pool_with_its_colliders()
    {
        using var log = Log.Capture();
        using var game = new DrawingGame();
        game.Start();
        game.Stroke(DrawingGame.Path(new Vector2(-1, 0), new Vector2(1, 0), 0.1f));
        var line = DrawingGame.Draw.CurrentLine!;
        // A copy is needed because the line's own list is emptied when it goes back to the pool.
        var colliders = line.Colliders.ToList();
        game.Host.Release();

        // There is no ground here, so the line drops freely from y = 0. An inactive entity is the
        // sign that it was returned.
        Assert.True(game.Host.RunUntil(() => !line.Entity.ActiveSelf, 5f), "the line is returned below y = -20");
        Assert.Empty(line.Colliders);
        Assert.All(colliders, c => Assert.False(c.Entity.ActiveSelf));
        Assert.Equal(0, line.LineRenderer.PositionCount);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);

        // The next stroke takes the pooled line and colliders again.
        game.Stroke(new Vector2(0, 3), new Vector2(0.5f, 3));
        // The very same object must come back, which shows that the line was pooled and not
        // destroyed.
        Assert.Same(line, DrawingGame.Draw.CurrentLine);
        Assert.Contains(DrawingGame.Draw.CurrentLine!.Colliders[0], colliders);
    }

    [Fact]
    public void Leaving_the_level_takes_its_lines_away_without_complaint()
    {
        using var log = Log.Capture();
        using var game = new DrawingGame();
        game.Start();
        game.Ground();
        game.Stroke(DrawingGame.Path(new Vector2(-1, 2), new Vector2(1, 2), 0.1f));
        game.Host.Release();
        // A second line is released just before the reset, so the level is left with one line that
        // has had time to fall and one that has only begun.
        game.Stroke(DrawingGame.Path(new Vector2(-1, 4), new Vector2(1, 4), 0.1f));
        var first = DrawingGame.Draw;
        game.Host.Release();

        game.Game.App.ResetGame();
        // The old controller may still be current for some frames after the reset, so the wait
        // asks for a different one and for a stage that is ready.
        Assert.True(game.Host.RunUntil(() => DrawController.Instance is { } d && d != first && GameController.Instance!.Stage!.IsReady, 2f));
        // Selecting the messages makes a failed assert print what was logged.
        Assert.Empty(log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        Assert.Equal(0f, DrawController.Instance!.InkUsed);
        Assert.Empty(DrawController.Instance.Lines);
    }
}
