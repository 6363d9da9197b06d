/*
 * Plays a level through GameHarness, wins it and follows the flow up to the stage loaded from the
 * result screen. Each test selects and writes its levels before Play, calls Win on the MainFlow,
 * then waits with RunUntil for a visible state instead of counting frames. One test takes the next
 * button to level 5, the other takes retry back to level 2.
 */
using Game.Tests.Shell;
using Game.Tests.Stage;
using Tintrill.Shell;
using Vexa;

namespace Game.Tests.Screens;

/// <summary>A won level played through the real flow: blocked input, the fade, the result show, then the next level.</summary>
[Collection("SecurePrefs")]
public class WinToResultTest
{
    [Fact]
    public void A_win_blocks_input_swaps_the_hud_for_the_result_behind_the_fade_and_next_loads_the_selected_level()
    {
        using var game = new GameHarness();
        Level.Select(4);
        game.WriteLevel(4, new Doc().Record("Metadata", "meta", count: 1).Pair("Tintrill.Items.Metadata", """{"ink":10,"hints":[]}""").Bytes);
        // The next button needs a level 5 to load. Empty content is enough for its stage to become
        // ready.
        game.WriteLevel(5, []);
        var controller = game.Play("main", 4);
        var flow = Assert.IsType<MainFlow>(controller.Flow);
        var hud = flow.GameplayController!;
        var result = flow.ResultController!;
        var services = VexaController.Instance!;
        game.Host.RunSeconds(0.5f);

        // "the level is won"
        flow.Win();
        Assert.False(services.IsInputEnabled);
        // Holds the hint state before the click, not a number of clicks. An unchanged value
        // afterwards shows that the button did not react.
        var hintClicks = MainFlow.IsUsingHint;
        Ui.Click(game.Host, hud.ButtonHint!);
        Assert.Equal(hintClicks, MainFlow.IsUsingHint);

        // "after 2 s the fade covers the level, then clears over the result screen"
        Assert.True(game.Host.RunUntil(() => PanelFade.Instance!.Alpha >= 1f, 2.5f), "the fade covers the level");
        // Input is back once the fade is opaque, so the buttons of the result screen can be used
        // later.
        Assert.True(services.IsInputEnabled);
        // The swap has to come within 0.1 s of full cover, so that it is hidden by the fade.
        Assert.True(game.Host.RunUntil(() => result.IsVisible && !hud.Canvas!.Enabled, 0.1f), "the result replaces the HUD");
        Assert.False(controller.Stage!.Entity.ActiveSelf);

        // "the show ends with the buttons up"
        Assert.True(game.Host.RunUntil(() => result.ButtonNext!.Transform.LocalScale.X >= 1f && !result.ShowSequence.IsPlaying, 4.5f), "the buttons pop");
        // The label names the level that was won, although next goes on to level 5.
        Assert.Equal("Level 4", result.ResultLevelText!.Value);
        Assert.True(result.StarShineUIs.All(s => s.IsFull), "no ink drawn earns three stars");

        // "next goes on to level 5"
        Ui.Click(game.Host, result.ButtonNext!);
        Assert.True(
            game.Host.RunUntil(() => GameController.Instance is { } next && next != controller && next.Stage!.IsReady, 2f),
            "the next level loads");
        Assert.Equal(5, GameController.Instance!.CurrentLevel);
        Assert.Equal("Level 5", (GameController.Instance.Flow as MainFlow)!.GameplayController!.LevelText!.Value);
    }

    [Fact]
    public void Retry_on_the_result_screen_replays_the_level_just_won()
    {
        using var game = new GameHarness();
        Level.Select(2);
        game.WriteLevel(2, []);
        var controller = game.Play("main", 2);
        var flow = (MainFlow)controller.Flow!;
        flow.Win();
        // The limit of 8 s spans the 2 s wait, the fade and a show of about 3.55 s.
        Assert.True(game.Host.RunUntil(() => flow.ResultController!.ButtonRetry!.Transform.LocalScale.X >= 1f, 8f), "the show reaches its buttons");

        Ui.Click(game.Host, flow.ResultController!.ButtonRetry!);
        Assert.True(
            game.Host.RunUntil(() => GameController.Instance is { } next && next != controller && next.Stage!.IsReady, 2f),
            "the level reloads");
        Assert.Equal(2, GameController.Instance!.CurrentLevel);
    }
}
