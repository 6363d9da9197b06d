/*
 * Sends clicks whose press and release share one frame through the running game, once to a result
 * screen button and once to the drawing area. The first test wins level 4, waits for the result
 * show to finish and expects the click on next to load level 5. The second expects the click to
 * begin a stroke and the following frame to end it and start the game.
 */
using System.Numerics;
using Game.Tests.Drawing;
using Game.Tests.Shell;
using Game.Tests.Stage;
using Tintrill;
using Tintrill.Shell;
using Vexa;

namespace Game.Tests.Screens;

/// <summary>A click whose press and release fall into the same frame (a quick click, a touchpad tap) is not lost.</summary>
[Collection("SecurePrefs")]
public class QuickClickTest
{
    [Fact]
    public void A_same_frame_press_and_release_clicks_next_on_the_result_screen()
    {
        using var game = new GameHarness();
        Level.Select(4);
        game.WriteLevel(4, new Doc().Record("Metadata", "meta", count: 1).Pair(DrawingGame.MetadataKey, """{"ink":10,"hints":[]}""").Bytes);
        game.WriteLevel(5, []);
        var controller = game.Play("main", 4);
        var flow = (MainFlow)controller.Flow!;
        game.Host.RunSeconds(0.5f);
        flow.Win();
        var result = flow.ResultController!;
        // The buttons grow from scale 0 at the end of the show, so the click waits for full size
        // and for the sequence to stop.
        Assert.True(game.Host.RunUntil(() => result.ButtonNext!.Transform.LocalScale.X >= 1f && !result.ShowSequence.IsPlaying, 8f), "the show reaches its buttons");

        game.Host.QuickClick(Ui.ScreenCentre(result.ButtonNext!));
        Assert.True(
            game.Host.RunUntil(() => GameController.Instance is { } next && next != controller && next.Stage!.IsReady, 2f),
            "next loads the level the win selected");
        Assert.Equal(5, GameController.Instance!.CurrentLevel);
    }

    [Fact]
    public void A_same_frame_press_and_release_still_starts_a_stroke()
    {
        using var game = new DrawingGame();
        game.Start();
        var draw = DrawingGame.Draw;

        game.Host.QuickClick(game.Camera.WorldToScreen(new Vector2(0, 2)));
        // The line must exist as soon as QuickClick returns. The release takes effect by the next
        // frame, which ends the stroke.
        Assert.NotNull(draw.CurrentLine);
        game.Host.Frame();
        Assert.True(GameController.Instance!.IsGameStarted, "the stroke ended and the water runs");
    }
}
