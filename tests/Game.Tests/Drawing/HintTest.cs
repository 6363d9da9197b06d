/*
 * Plays small levels whose metadata payload carries hint strokes, and checks how a drawn stroke
 * turns the hints it crosses into solid lines. Each test starts a DrawingGame, takes the
 * controller from DrawingGame.Draw once the level is playing, moves the pointer through the host
 * and then reads the controller's hints and lines. Touching is recorded while the pointer is held,
 * tracing happens on release, and destroyed hints and dialogs are looked at only after a further
 * frame. The controller and the metadata are reached through static instances, and xUnit runs the
 * classes of one collection one after another.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Tintrill.Drawing;
using Tintrill.Items;
using Tintrill.Platform;

namespace Game.Tests.Drawing;

/// <summary>Hint strokes: shown once per attempt, touched by strokes and traced into solid lines.</summary>
[Collection("SecurePrefs")]
public class HintTest
{
    // Three short upright hints at x = -1, 1 and 3; the first level shows its hints at once.
    private const string ThreeHints = """
        {"ink":10,"hints":[
          {"position":{"x":-1,"y":3,"z":0},"rotation":0,"points":[{"x":0,"y":-0.5},{"x":0,"y":0.5}]},
          {"position":{"x":1,"y":3,"z":0},"rotation":0,"points":[{"x":0,"y":-0.5},{"x":0,"y":0}, {"x":0,"y":0.5}]},
          {"position":{"x":3,"y":3,"z":0},"rotation":0,"points":[{"x":0,"y":-0.5},{"x":0,"y":0.5}]}]}
        """;

    /// <summary>
    /// Touched hints keep the order of first contact and appear once each, and that order carries
    /// over to the traced lines.
    /// </summary>
    [Fact]
    public void A_stroke_over_two_hints_one_of_them_twice_becomes_two_traced_lines_in_the_order_first_touched()
    {
        using var game = new DrawingGame();
        game.Start(ThreeHints);
        var draw = DrawingGame.Draw;
        Assert.True(draw.IsHintShown);
        var hints = draw.Hints.ToArray();
        Assert.Equal(3, hints.Length);

        // The way out at y = 3 crosses the hints at x = -1 and then x = 1. The way back at y = 3.2
        // crosses x = 1 again and stops at -0.5, short of the first hint. The hint at x = 3 is
        // never reached, so it must survive the release.
        game.Stroke([.. DrawingGame.Path(new Vector2(-2, 3), new Vector2(2, 3), 0.1f), .. DrawingGame.Path(new Vector2(2, 3.2f), new Vector2(-0.5f, 3.2f), 0.1f)]);
        Assert.Equal([hints[0], hints[1]], draw.TouchedHints);
        // Crossing a hint never spoils a segment.
        Assert.Equal(0, draw.InvalidLineRenderer.PositionCount);
        // Read while the stroke is still held, so the later comparison shows that swapping the
        // stroke for traced lines neither charges nor refunds ink.
        var inkBefore = draw.InkUsed;
        game.Host.Release();

        // The stroke itself is gone (its pooled line may come straight back as a traced one).
        var traced = draw.Lines.ToArray();
        Assert.Equal(2, traced.Length);
        Near.Equal(new Vector2(-1, 3), traced[0].Transform.Position2D, what: "first traced line");
        Near.Equal(new Vector2(1, 3), traced[1].Transform.Position2D, what: "second traced line");
        Assert.Equal([2, 3], traced.Select(l => l.LineRenderer.PositionCount));
        // A traced line has one box per segment and no extra square for a press, so 2 points give
        // 1 collider and 3 points give 2.
        Assert.Equal([1, 2], traced.Select(l => l.Colliders.Count));
        Assert.All(traced, l => Assert.True(l.Rb.Simulated));
        // The first hint runs from y = -0.5 to 0.5 around its position, which is a length of 1,
        // and its traced line is weighed by the same rule as a drawn one.
        Assert.Equal(DrawController.LineMass(1f), traced[0].Rb.Mass, 4);
        Assert.Equal(inkBefore, draw.InkUsed);

        // The traced hints are checked for destruction only after a frame has run, so this step
        // must come before the asserts.
        game.Host.Frame();
        Assert.True(hints[0].IsDestroyed && hints[1].IsDestroyed);
        Assert.Equal([hints[2]], draw.Hints);
        draw.ClearHints();
        game.Host.Frame();
        Assert.True(hints[2].IsDestroyed);
    }

    [Fact]
    public void A_turned_hint_is_shown_turned_but_traced_upright_from_its_points()
    {
        using var game = new DrawingGame();
        game.Start("""{"ink":10,"hints":[{"position":{"x":0,"y":3,"z":0},"rotation":30,"points":[{"x":-1,"y":0},{"x":1,"y":0}]}]}""");
        var draw = DrawingGame.Draw;
        var hint = Assert.Single(draw.Hints);
        Assert.Equal(30f, hint.Transform.EulerZ, 3);
        // The point (1, 0) turned by 30 degrees around the hint's position (0, 3) lands at (cos
        // 30°, 3 + sin 30°), about (0.866, 3.5).
        Near.Equal(new Vector2(MathF.Cos(MathF.PI / 6), 3 + MathF.Sin(MathF.PI / 6)), hint.LineRenderer.GetWorldPosition(1), what: "turned end");

        // An upright stroke through x = 0 meets the hint at its own position, which the rotation
        // leaves in place.
        game.Stroke(DrawingGame.Path(new Vector2(0, 2), new Vector2(0, 4), 0.1f));
        game.Host.Release();

        var line = Assert.Single(draw.Lines);
        // The traced line takes the hint's position and points but not its rotation, so its ends
        // are at (-1, 3) and (1, 3), and its single box is level and 2 long.
        Assert.Equal(0f, line.Transform.EulerZ, 3);
        Near.Equal(new Vector2(-1, 3), line.LineRenderer.GetWorldPosition(0), what: "traced start");
        Near.Equal(new Vector2(1, 3), line.LineRenderer.GetWorldPosition(1), what: "traced end");
        var box = Assert.Single(line.Colliders);
        Near.Equal(new Vector2(0, 3), box.Transform.Position2D, what: "segment box");
        Assert.Equal(0f, box.Transform.EulerZ, 3);
        Assert.Equal(2f, box.Size.X, 4);
    }

    /// <summary>
    /// The box spans the origin and the point, plus 0.05 on each side. For (2, 1) that gives centre
    /// (1, 0.5) and size 2.1 by 1.1; a point on the origin still leaves a 0.1 square that can be
    /// touched.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.5f, 0f, 1.1f, 0.1f)]
    [InlineData(0f, 0f, 0f, 0f, 0.1f, 0.1f)]
    [InlineData(2f, 1f, 1f, 0.5f, 2.1f, 1.1f)]
    public void A_touch_area_wraps_the_points_and_the_hint_origin_with_a_margin(float x, float y, float cx, float cy, float w, float h)
    {
        using var game = new DrawingGame();
        game.Start();
        // The hint is made straight from its template, so SetData alone decides the box and no
        // level payload is involved.
        var hint = game.Runtime.Assets.Instantiate(DrawingContent.HintTemplate, null, game.GameScene)!.GetComponent<Hint>()!;
        hint.SetData([new Vector2(x, y)]);

        Assert.Equal("Hint", hint.Entity.Tag);
        Near.Equal(new Vector2(cx, cy), hint.BoxCollider.Offset, 1e-5f, "centre");
        Near.Equal(new Vector2(w, h), hint.BoxCollider.Size, 1e-5f, "size");
    }

    [Fact]
    public void Asking_again_brings_up_the_message_that_no_hints_are_left_and_its_button_closes_it()
    {
        // Capture starts before the game does, so errors logged during start-up also count in the
        // last assert.
        using var log = Log.Capture();
        using var game = new DrawingGame();
        game.Start("""{"ink":10,"hints":[]}""");
        var draw = DrawingGame.Draw;
        // The first level shows its hints by itself: none here, but they count as shown.
        Assert.True(draw.IsHintShown);
        Assert.Empty(draw.Hints);
        Assert.Null(NativeDialog.Open(game.Runtime));

        // Hints already count as shown, and none is on screen, so this request leads to the
        // message instead of to new hints.
        draw.Hint();
        game.Host.Frame();
        var dialog = NativeDialog.Open(game.Runtime)!;
        Assert.Equal(("Hint", "No more hints available"), (dialog.Title, dialog.Message));
        Assert.Equal(["Ok"], dialog.ButtonLabels);
        Assert.Empty(draw.Hints);

        // While the box is up a press lands on it, not on the level.
        game.Host.PressWorld(new Vector2(-3, -3));
        game.Host.Release();
        Assert.Null(draw.CurrentLine);
        Assert.Empty(draw.Lines);

        var button = dialog.Buttons[0];
        var canvas = dialog.GetComponent<Canvas>()!;
        // Press takes screen coordinates while the button's rectangle is in canvas units, so its
        // centre has to be converted first.
        var centre = canvas.CanvasToScreen(button.GetComponent<RectTransform>()!.CanvasRect.Center);
        game.Host.Press(centre);
        game.Host.Release();
        game.Host.Frame();
        Assert.Null(NativeDialog.Open(game.Runtime));
        Assert.True(dialog.Entity.IsDestroyed);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The message depends on whether a hint is still on screen, not on how often one is asked for:
    /// three left and one left both stay silent, none left brings it up.
    /// </summary>
    [Fact]
    public void Asking_while_a_hint_still_shows_brings_up_nothing_and_once_all_are_traced_the_message()
    {
        using var game = new DrawingGame();
        game.Start(ThreeHints);
        var draw = DrawingGame.Draw;
        Assert.True(draw.IsHintOnScreen);
        draw.Hint();
        game.Host.Frame();
        Assert.Null(NativeDialog.Open(game.Runtime));
        Assert.Equal(3, draw.Hints.Count);

        // Two traced, one still on screen: still nothing to say.
        game.Stroke(DrawingGame.Path(new Vector2(-2, 3), new Vector2(2, 3), 0.1f));
        game.Host.Release();
        game.Host.Frame();
        Assert.True(draw.IsHintOnScreen);
        draw.Hint();
        game.Host.Frame();
        Assert.Null(NativeDialog.Open(game.Runtime));

        // This short stroke crosses only the last hint, at x = 3, and leaves nothing on screen.
        game.Stroke(DrawingGame.Path(new Vector2(2.5f, 3), new Vector2(3.5f, 3), 0.1f));
        game.Host.Release();
        game.Host.Frame();
        Assert.False(draw.IsHintOnScreen);
        draw.Hint();
        game.Host.Frame();
        Assert.Equal("No more hints available", NativeDialog.Open(game.Runtime)?.Message);
    }

    [Fact]
    public void Without_a_metadata_item_a_hint_request_does_nothing()
    {
        using var game = new DrawingGame();
        // Level 2 keeps the first level's automatic showing out of the test, so IsHintShown could
        // only be set by the request itself.
        game.Start(metadata: null, level: 2);
        var draw = DrawingGame.Draw;
        draw.Hint();
        game.Host.Frame();

        Assert.False(draw.IsHintShown);
        Assert.Null(NativeDialog.Open(game.Runtime));
        Assert.Null(Metadata.Instance);
    }
}
