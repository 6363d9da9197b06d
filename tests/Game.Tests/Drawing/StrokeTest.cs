/*
 * Drives the drawing controller with simulated pointer strokes in a headless game and checks
 * points, ink, colliders, pencil and sound. A test creates a DrawingGame, calls Start, adds blocks
 * or sets the mode if it needs them, then sends a Stroke and reads the results through the static
 * DrawingGame.Draw, which is fetched only after Start. Stroke leaves the pointer held, so a test
 * can go on moving it and must call Release itself to end the line.
 */
using System.Numerics;
using Engine.Physics;
using Tintrill;
using Tintrill.Drawing;

namespace Game.Tests.Drawing;

/// <summary>Strokes drawn with the real pointer through the camera: sampling, where strokes start, rejected segments.</summary>
[Collection("SecurePrefs")]
public class StrokeTest
{
    /// <summary>
    /// The threshold is exclusive: a move of exactly 0.05 adds nothing, while 0.06 adds a third
    /// point and 0.06 of ink.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 2, 0f)]
    [InlineData(0.06f, 3, 0.06f)]
    public void A_sample_is_taken_only_once_the_pointer_has_moved_more_than_the_segment_length(float move, int points, float ink)
    {
        using var game = new DrawingGame();
        game.Start();
        game.Stroke(new Vector2(0, 2), new Vector2(move, 2));

        var draw = DrawingGame.Draw;
        // The press itself adds a zero-length segment: two copies of the start point.
        Assert.Equal(points, draw.LineRenderer.PositionCount);
        Assert.Equal(ink, draw.InkUsed, 4);
        // There is one collider per segment, the zero-length one from the press included, so 2
        // points give 1 collider and 3 give 2.
        Assert.Equal(points - 1, draw.CurrentLine!.Colliders.Count);
    }

    [Fact]
    public void A_press_inside_a_block_starts_no_line_until_the_held_pointer_reaches_free_space()
    {
        using var game = new DrawingGame();
        game.Start();
        // The second argument is the full size, so this block spans x from -0.5 to 0.5: the
        // stroke's end at 0.3 is still inside it and 0.8 is outside.
        game.Block(new Vector2(0, 2), new Vector2(1, 1));
        var draw = DrawingGame.Draw;

        game.Stroke(new Vector2(0, 2), new Vector2(0.3f, 2));
        Assert.Null(draw.CurrentLine);
        Assert.Equal(0, draw.LineRenderer.PositionCount);
        // The pencil follows the pointer even while no stroke can start.
        Near.Equal(new Vector2(0.3f, 2), draw.Pencil!.Transform.Position2D, what: "pencil");
        Assert.Equal(1f, draw.Pencil.Color.A);

        game.Host.MoveWorld(new Vector2(0.8f, 2));
        Assert.NotNull(draw.CurrentLine);
        Near.Equal(new Vector2(0.8f, 2), draw.LineRenderer.GetPosition(0), what: "start");
        // The line starts at 0.8, where the pointer came free, so the way from the press at 0
        // costs no ink.
        Assert.Equal(0f, draw.InkUsed);
    }

    [Fact]
    public void A_segment_across_a_block_is_shown_as_rejected_and_drawing_resumes_from_the_last_kept_point()
    {
        using var game = new DrawingGame();
        game.Start();
        game.Block(new Vector2(1, 2), new Vector2(0.4f, 2));
        var draw = DrawingGame.Draw;

        game.Stroke(new Vector2(0, 2), new Vector2(0.5f, 2), new Vector2(1.5f, 2));
        // Two copies of (0, 2) and the sample at (0.5, 2). The next segment, from x 0.5 to 1.5,
        // crosses the block between 0.8 and 1.2, so it goes to the other renderer and costs
        // nothing.
        Assert.Equal(3, draw.LineRenderer.PositionCount);
        Assert.Equal(2, draw.InvalidLineRenderer.PositionCount);
        Near.Equal(new Vector2(0.5f, 2), draw.InvalidLineRenderer.GetPosition(0), what: "rejected from");
        Near.Equal(new Vector2(1.5f, 2), draw.InvalidLineRenderer.GetPosition(1), what: "rejected to");
        Assert.Equal(0.5f, draw.InkUsed, 4);

        // Up and over: one long segment from the last kept point, then on past the block.
        game.Host.MoveWorld(new Vector2(0.5f, 3.5f));
        game.Host.MoveWorld(new Vector2(1.5f, 3.5f));
        Assert.Equal(0, draw.InvalidLineRenderer.PositionCount);
        // The three points kept before plus the two new ones; index 3 is therefore the first
        // sample after the rejection.
        Assert.Equal(5, draw.LineRenderer.PositionCount);
        Near.Equal(new Vector2(0.5f, 3.5f), draw.LineRenderer.GetPosition(3), what: "resumed");
        Assert.Equal(0.5f + 1.5f + 1f, draw.InkUsed, 3);

        // The pivot comes from every sample, the rejected one at (1.5, 2) included.
        var line = draw.CurrentLine!;
        game.Host.Release();
        // The expected value is the middle of the samples' extents, x from 0 to 1.5 and y from 2
        // to 3.5. An average of the points would give another result.
        Near.Equal(new Vector2(0.75f, 2.75f), line.Transform.Position2D, what: "pivot");
    }

    [Theory]
    [InlineData("Default", true)]
    [InlineData("Ignore Raycast", true)]
    [InlineData("Water", false)]
    public void Only_solid_layers_reject_a_segment(string layer, bool rejected)
    {
        using var game = new DrawingGame();
        game.Start();
        // The block covers x from 0.42 to 0.58, so both ends of the segment lie in free space and
        // only a test along its whole length can find it.
        game.Block(new Vector2(0.5f, 2), new Vector2(0.16f, 0.16f), game.Runtime.Physics.NameToLayer(layer));
        game.Stroke(new Vector2(0, 2), new Vector2(1, 2));

        var draw = DrawingGame.Draw;
        Assert.Equal(rejected, draw.InvalidLineRenderer.PositionCount == 2);
        Assert.Equal(rejected ? 0f : 1f, draw.InkUsed, 4);
    }

    [Theory]
    [InlineData(DrawController.DrawMode.InvalidOnly)]
    [InlineData(DrawController.DrawMode.Disabled)]
    public void Modes_other_than_enabled_reject_every_segment_yet_the_stroke_starts_and_the_pencil_moves(DrawController.DrawMode mode)
    {
        using var game = new DrawingGame();
        game.Start();
        var draw = DrawingGame.Draw;
        draw.SetDrawMode(mode);
        game.Stroke(new Vector2(0, 2), new Vector2(1, 2));

        Assert.NotNull(draw.CurrentLine);
        // One point instead of the usual two: the zero-length segment of the press is rejected as
        // well, and only the start remains.
        Assert.Equal(1, draw.LineRenderer.PositionCount);
        Assert.Equal(2, draw.InvalidLineRenderer.PositionCount);
        Assert.Equal(0f, draw.InkUsed);
        Near.Equal(new Vector2(1, 2), draw.Pencil!.Transform.Position2D, what: "pencil");
    }

    [Fact]
    public void Ink_keeps_counting_past_the_budget_across_strokes()
    {
        using var game = new DrawingGame();
        game.Start("""{"ink":1,"hints":[]}""");
        var draw = DrawingGame.Draw;
        // Steps of 0.1 stay above the sampling threshold, so the full length of 4 is counted
        // against a budget of 1. The second stroke adds 2, and the gap from x 2 to 2.4 is free
        // because the pointer was released in between.
        game.Stroke(DrawingGame.Path(new Vector2(-2, 4), new Vector2(2, 4), 0.1f));
        game.Host.Release();
        game.Stroke(DrawingGame.Path(new Vector2(2.4f, 4), new Vector2(4.4f, 4), 0.1f));

        Assert.Equal(6f, draw.InkUsed, 3);
        Assert.Equal(2, draw.Lines.Count);
    }

    [Fact]
    public void The_pencil_shows_on_press_fades_on_release_and_a_new_press_cancels_the_fade()
    {
        using var game = new DrawingGame();
        game.Start();
        var draw = DrawingGame.Draw;
        var pencil = draw.Pencil!;
        var sound = draw.PencilAudioSource!;
        Assert.Equal(0f, pencil.Color.A);

        game.Stroke(DrawingGame.Path(new Vector2(-1, 3), new Vector2(1, 3), 0.1f));
        Assert.Equal(1f, pencil.Color.A);
        Assert.True(draw.IsDrawing);
        Assert.True(draw.PencilAnimator!.Speed > 0);
        // The scribble closes a third of the gap to full volume each frame.
        Assert.InRange(sound.Volume, 0.99f, 1f);

        game.Host.Release();
        // Six frames land in the middle of the fade, where the pencil is still partly visible
        // although drawing and its animation have already stopped.
        game.Host.RunFrames(6);
        Assert.InRange(pencil.Color.A, 0.05f, 0.95f);
        Assert.False(draw.IsDrawing);
        Assert.Equal(0f, draw.PencilAnimator.Speed);
        Assert.True(sound.Volume < 0.2f);

        game.Host.PressWorld(new Vector2(0, 5));
        // A fade left running would have these twenty frames to pull the alpha down again, so full
        // alpha at the end shows that the press stopped it.
        game.Host.RunFrames(20);
        Assert.Equal(1f, pencil.Color.A);
    }
}
