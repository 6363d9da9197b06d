/*
 * Checks the in-level HUD inside a played level scene: the countdown, the ink gauge with its star
 * marks, and the hint button. Each test gets its HUD from Level, which selects and writes a level,
 * plays the "main" scene and hands back that scene's GameplayController. The tests then call the
 * HUD directly, or click through the host, and read back what it shows. The SecurePrefs collection
 * keeps these tests from running in parallel with others that carry the same collection name.
 */
using Game.Tests.Shell;
using Tintrill.Drawing;
using Tintrill.Items;
using Tintrill.Screens;
using Tintrill.Shell;
using State = Tintrill.Shell.GameController.GameState;

namespace Game.Tests.Screens;

[Collection("SecurePrefs")]
public class GameplayHudTest
{
    /// <summary>
    /// The rows pin rounding up: 2.3 shows 3 and 0.2 shows 1, while -0.2 shows a plain 0. A time of
    /// 3.5 would round up to 4 and shows nothing.
    /// </summary>
    [Theory]
    [InlineData(3.5f, State.Start, null)]
    [InlineData(3.0f, State.Start, "3")]
    [InlineData(2.3f, State.Start, "3")]
    [InlineData(0.4f, State.Start, "1")]
    [InlineData(0.2f, State.Start, "1")]
    [InlineData(-0.2f, State.Start, "0")]
    [InlineData(1f, State.End, null)]
    [InlineData(1f, State.Preparation, null)]
    public void The_countdown_shows_the_whole_seconds_left_only_while_the_water_runs(float timeRemaining, State state, string? shown)
    {
        using var game = new GameHarness();
        var hud = Level(game, out var controller);
        controller.State = State.Start;
        // The timer is put on screen first, so the rows that expect null prove that ShowTimer
        // hides a visible panel, not merely that it was never shown.
        hud.ShowTimer(1f);
        controller.State = state;

        hud.ShowTimer(timeRemaining);

        Assert.Equal(shown != null, hud.IsTimerShown);
        if (shown != null)
        {
            Assert.Equal(shown, hud.PanelTimerText!.Value);
        }
    }

    [Fact]
    public void The_gauge_starts_full_drains_with_the_ink_drawn_never_below_0_and_shows_the_marks_earned()
    {
        using var game = new GameHarness();
        var hud = Level(game, out var controller);
        // The scene's own draw controller gives way to one whose ink the test sets.
        game.Runtime.DestroyImmediate(DrawController.Instance?.Entity);
        // The old controller is destroyed at once, before this one is added to the same scene, so
        // the two never stand side by side.
        var draw = game.Runtime.CreateEntity("Draw", null, controller.Entity.Scene).AddComponent<InkMeter>();
        var metadata = game.Runtime.CreateEntity("Metadata", null, controller.Entity.Scene).AddComponent<Metadata>();
        // This becomes the gauge's MaxValue in Initialize, so what is left is 10 minus the ink
        // used, held at 0: 4 used leaves 6, and 15 used leaves 0, not -5.
        metadata.data.Ink = 10f;

        hud.Initialize(12, metadata);
        Assert.Equal("Level 12", hud.LevelText!.Value);
        Assert.Equal((10f, 10f), (hud.Ink!.MaxValue, hud.InkValue));

        (float Used, int Stars, float Left, bool[] Marks)[] steps =
        [
            (0f, 3, 10f, [true, true, true]),
            (4f, 2, 6f, [true, true, false]),
            (8f, 1, 2f, [true, false, false]),
            (15f, 1, 0f, [true, false, false]),
            (15f, 0, 0f, [false, false, false]),
        ];
        foreach (var (used, stars, left, marks) in steps)
        {
            draw.Use(used);
            // The marks follow the star count passed in, not the ink: the last two steps both use
            // 15 and differ only in their marks.
            hud.UpdateInkPanel(stars);
            Assert.Equal(left, hud.InkValue);
            Assert.Equal(marks, hud.InkStars.Select(m => m.Entity.ActiveSelf));
        }
    }

    [Fact]
    public void The_flow_drives_the_scenes_hud_and_the_hint_button_shows_the_hint()
    {
        using var game = new GameHarness();
        var hud = Level(game, out var controller, level: 2);
        var flow = Assert.IsType<MainFlow>(controller.Flow);
        Assert.Same(hud, flow.GameplayController);
        Assert.NotNull(flow.ResultController);
        Assert.False(flow.ResultController!.IsVisible);
        Assert.Equal("Level 2", hud.LevelText!.Value);
        // The flag is static, so it is checked before the click to show that the click is what
        // sets it.
        Assert.False(MainFlow.IsUsingHint);

        hud.ToggleHandHint(true);
        Assert.True(hud.IsHandHintShown);
        game.Host.RunSeconds(0.5f);
        Ui.Click(game.Host, hud.ButtonHint!);

        Assert.True(MainFlow.IsUsingHint);
        Assert.False(hud.IsHandHintShown);
        hud.Hide();
        Assert.False(hud.Canvas!.Enabled);
    }

    private static GameplayController Level(GameHarness game, out GameController controller, long level = 1)
    {
        // The level must be selected and written before Play opens the scene that reads it.
        Vexa.Level.Select(level);
        game.WriteLevel(level, []);
        controller = game.Play("main", level);
        return controller.Entity.Scene.FindComponent<GameplayController>(true)!;
    }

    /// <summary>Stands in for the draw controller's running total of ink.</summary>
    private sealed class InkMeter : DrawController
    {
        /// <summary>
        /// Replaces the total instead of adding to it, so Use(4) followed by Use(8) means 8 used
        /// and 2 left of 10.
        /// </summary>
        public void Use(float ink) => InkUsed = ink;
    }
}
