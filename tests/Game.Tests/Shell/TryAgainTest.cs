/*
 * Loses level 1 in a headless game and checks the panel that explains the loss. Each row picks a
 * way to lose: no line drawn, a cup moved far down, or a cup recoloured and then filled by the
 * hint. The test then follows the loss from the flow's reason to the panel's text and on to the
 * reload. Language and saved state are static, so the class shares a collection with the other
 * tests that use them and resets the prefs after each row.
 */
using System.Numerics;
using Engine.Core;
using Ostra;
using Tintrill.Progress;
using Tintrill.Screens;
using Tintrill.Session;
using Tintrill.Shell;

namespace Game.Tests.Shell;

/// <summary>A lost attempt says why in plain words before the level reloads, in both languages.</summary>
[Collection("SecurePrefs")]
public sealed class TryAgainTest : IDisposable
{
    private static readonly string Data = RepoPaths.Data;

    public void Dispose() => SecurePrefs.ResetForTests();

    /// <summary>
    /// LossReason.None in a row does not mean that no reason is expected: any reason but None
    /// passes, and the null sentence is then looked up from the reason the game gave.
    /// </summary>
    [Theory]
    [InlineData("a cup falls", "English", LossReason.CupFell, "A cup fell.")]
    [InlineData("a cup falls", "Deutsch", LossReason.CupFell, "Ein Becher ist gefallen.")]
    [InlineData("the water runs past the cups", "English", LossReason.None, null)]
    [InlineData("a cup gets the wrong colour", "English", LossReason.WrongColour, "A cup got the wrong colour.")]
    public void A_lost_attempt_shows_try_again_with_its_reason_until_the_level_reloads(string what, string language, LossReason expected, string? sentence)
    {
        var player = new LevelPlayer(dataFolder: Data);
        Localization.ChangeLanguage(language);
        Assert.Null(player.Start(1));
        var flow = player.Flow!;
        var hud = flow.GameplayController!;
        // Kept so that the reload can be told by a different game instance, not just by a ready
        // stage.
        var first = LevelPlayer.Game;
        if (what == "a cup gets the wrong colour")
        {
            // The cup wants red; the hint leads the pipe's blue into it.
            flow.Glasses[0].Payload.colorDataIndex = Tintrill.Content.Palette.IndexOf(Tintrill.Content.Palette.Red);
            player.Trace(player.HintStrokes());
        }

        flow.StartSimulation();
        if (what == "a cup falls")
        {
            flow.Glasses[0].Transform.Position = new Vector3(0, -30, 0);
        }

        Assert.True(player.Host.RunUntil(() => LevelPlayer.Game!.IsGameEnded, 40f), "the attempt ends");
        Assert.NotEqual(LossReason.None, flow.LastLossReason);
        if (expected != LossReason.None)
        {
            Assert.Equal(expected, flow.LastLossReason);
        }

        var panel = hud.PanelTryAgain!;
        Assert.True(panel.IsShown);
        Assert.False(hud.IsTimerShown, "the countdown gives way to the moment");
        Assert.Equal(sentence ?? Localization.GetText(TryAgainPanel.ReasonId(flow.LastLossReason)), panel.Reason!.Value);
        Assert.Equal(Localization.GetText("try_again.title"), panel.Title!.Value);

        // Shown until the reload, which counts the loss as a retry.
        player.Host.RunSeconds(0.9f);
        Assert.True(panel.IsShown);
        Assert.True(player.Host.RunUntil(() => LevelPlayer.Game != first && LevelPlayer.Game!.Stage!.IsReady, 3f), "the level reloads");
        // Passes too when the new game has no such panel, since the pattern then fails to match.
        Assert.False(LevelPlayer.Game!.Flow is MainFlow { GameplayController.PanelTryAgain.IsShown: true });
        Assert.Equal(1, MainFlow.RetryCount);
    }
}
