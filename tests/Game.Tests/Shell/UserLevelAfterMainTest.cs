/*
 * Plays main level 1 without winning it, then opens a user level in the same running game and wins
 * it, checking that nothing of the main level carries over. The user file is a byte copy of level
 * 1, so only the way it is opened can account for the differences in hint, title, log lines, saved
 * progress and reported event. The steps build on each other: the restarts raise the attempt count
 * that the user level must not inherit, and the final retry needs the result screen of the win.
 */
using System.Text.Json;
using Engine.Core;
using Tintrill.Drawing;
using Tintrill.Platform;
using Tintrill.Progress;
using Tintrill.Shell;
using Vexa;
using static Game.Tests.Shell.HostSteps;

namespace Game.Tests.Shell;

/// <summary>A player's own level is never taken for the main level played before it.</summary>
[Collection("SecurePrefs")]
public sealed class UserLevelAfterMainTest : IDisposable
{
    public void Dispose() => SecurePrefs.ResetForTests();

    [Fact]
    public void A_user_level_after_an_unwon_main_level_opens_without_its_hint_and_reports_itself_by_type_and_file()
    {
        using var folder = new TempFolder();
        var mine = Path.Combine(folder.Path, "mine.txt");
        File.WriteAllBytes(mine, ShippedLevelEdit.Read(1));
        using var log = Log.Capture();
        var player = new LevelPlayer(dataFolder: ShippedLevelEdit.Data);

        // Main level 1 shows its hint, is restarted twice and never won.
        Assert.Null(player.Start(1));
        Assert.True(DrawController.Instance!.IsHintShown);
        for (var i = 0; i < 2; i++)
        {
            // The old game may still be ready just after Restart, so the wait also asks for
            // another instance; otherwise it could end at once.
            var before = LevelPlayer.Game;
            player.Flow!.Restart();
            Step(player.Host, "until level 1 is back", () => LevelPlayer.Game is { Stage.IsReady: true } g && g != before, 3);
        }

        // One start and two restarts make three attempts; the user level's log lines below must
        // still say 1.
        Assert.Equal(3, MainFlow.LevelAttempt);
        // Marks where the main level's log ends, so that the later check skips its lines.
        var mainLines = log.Entries.Count;

        // "the user level opens without the hint, on its first attempt"
        UserLevelPlay.Of(player.Runtime).Select(null, mine);
        var main = LevelPlayer.Game;
        player.App.ResetGame();
        Step(player.Host, "until the user level is ready", () => LevelPlayer.Game is { Stage.IsReady: true } g && g != main, 3);
        // The reset brought a new stage, so the host's mapping is set to the current main camera
        // before world-space strokes are traced.
        player.Host.WorldToScreen = Engine.Rendering.Camera.MainOf(player.Runtime)!.WorldToScreen;
        var flow = player.Flow!;
        Assert.False(DrawController.Instance!.IsHintShown, "the main level's hint stays with it");
        Assert.Empty(DrawController.Instance.Hints);
        Assert.False(flow.GameplayController!.IsHandHintShown);
        Assert.Equal("mine", flow.GameplayController.LevelText!.Value);

        // The strokes come from the document's metadata, which still holds them although the hint
        // is not displayed.
        player.Trace(flow.Metadata!.HintStrokesInWorld());
        Step(player.Host, "until the result shows", () => flow.ResultController is { IsVisible: true }, 12);
        Assert.Equal("mine", flow.ResultController!.ResultLevelText!.Value);

        // "its lines name it by type and file; the main chain's tutorial and progress are untouched"
        Assert.Equal(
            [
                "(QUELM) Level Started : user/mine.txt, Attempt: 1, Score : 0",
                "(QUELM) Level Complete : user/mine.txt, Attempt: 1, Score : 3",
            ],
            log.Entries.Skip(mainLines).Select(e => e.Message).Where(m => m.StartsWith("(QUELM)", StringComparison.Ordinal)));
        // Level 1 is still selected, with nothing completed, no score and no tutorial mark, though
        // a copy of it was just won.
        Assert.Equal((1L, 0L, 0f, 0L), (Level.SelectedLevel, Level.CompletedLevels, Level.GetScore(1), SecurePrefs.GetLong(Global.UserKeyTutorial)));
        Assert.Equal(3, UserLevels.StarsOf(mine));
        var complete = JsonDocument.Parse(PublisherKit.For(player.Runtime).Events[^1]).RootElement;
        Assert.Equal("level_complete", complete.GetProperty("event").GetString());
        // Compared as raw text, so the order of the properties and their number format are pinned
        // as well.
        Assert.Equal("""{"levelType":"user","levelName":"mine.txt","attemptNum":1,"score":3}""", complete.GetProperty("parameters").GetRawText());

        // "the result's Retry plays the same user level again, not a main level"
        var won = LevelPlayer.Game;
        player.Host.RunSeconds(1.5f);
        flow.ResultController.Retry();
        Step(player.Host, "until the user level is back", () => LevelPlayer.Game is { Stage.IsReady: true } g && g != won, 3);
        Assert.IsType<UserLevelFlow>(LevelPlayer.Game!.Flow);
        Assert.Equal("mine", player.Flow!.GameplayController!.LevelText!.Value);
    }
}
