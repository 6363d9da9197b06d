/*
 * Feeds the game damaged, missing or incomplete level files and checks that the player gets an
 * error panel with a way on. Each test writes its levels into a temporary folder, starts a
 * LevelPlayer on it and uses the panel's Skip or Retry button. A new attempt brings a new
 * GameController, so the tests keep the old instance and wait until the current one differs from
 * it and is either ready or has a LevelError. Without that comparison a wait could end at once on
 * the state of the level before.
 */
using Engine.Core;
using Game.Tests.Screens;
using Tintrill;
using Tintrill.Content;
using Tintrill.Progress;
using Tintrill.Shell;
using Vexa;
using static Game.Tests.Shell.HostSteps;

namespace Game.Tests.Shell;

/// <summary>A level that cannot start never leaves the player stuck: the fade goes and the panel offers a way on.</summary>
[Collection("SecurePrefs")]
public sealed class BrokenLevelPanelTest : IDisposable
{
    public void Dispose() => SecurePrefs.ResetForTests();

    [Fact]
    public void A_broken_level_reached_by_next_shows_the_panel_with_the_fade_hidden_and_skip_plays_the_level_after_it()
    {
        using var folder = new TempFolder();
        ShippedLevelEdit.WriteLevel(folder.Path, 1, ShippedLevelEdit.Read(1));
        // Keeps the first 40 elements of the document, which leaves a file that exists but cannot
        // be read to its end.
        ShippedLevelEdit.WriteLevel(folder.Path, 2, ShippedLevelEdit.Read(2)[..40]);
        ShippedLevelEdit.WriteLevel(folder.Path, 3, ShippedLevelEdit.Read(3));
        using var log = Log.Capture();
        var player = new LevelPlayer(dataFolder: folder.Path);
        // Start returns null when the level runs and the reason when it cannot start.
        Assert.Null(player.Start(1));
        var won = LevelPlayer.Game!;
        // Tracing the level's own hint strokes wins it, which leads to the result screen and its
        // Next button.
        foreach (var stroke in player.HintStrokes())
        {
            player.Trace(stroke);
        }

        var result = player.Flow!.ResultController!;
        // The buttons grow into view, so the click waits for full scale and for the show sequence
        // to end.
        Step(player.Host, "until the result shows its buttons", () => result.ButtonNext!.Transform.LocalScale.X >= 1f && !result.ShowSequence.IsPlaying, 15);
        Ui.Click(player.Host, result.ButtonNext!);
        // The winning controller is ruled out, so this waits for the one that tried level 2.
        Step(player.Host, "until level 2 has tried to start", () => GameController.Instance is { } c && c != won && c.LevelError != null, 3);

        // "the fade goes and the panel says what happened"
        var broken = GameController.Instance!;
        Assert.Equal(2, broken.CurrentLevel);
        Step(player.Host, "until the fade is gone", () => !PanelFade.Instance!.IsShown, 1);
        var panel = player.Runtime.FindObjectOfType<LevelErrorPanel>()!;
        Assert.True(panel.Panel!.ActiveInHierarchy);
        // The message is wrapped with line breaks, which are turned into spaces so that the test
        // does not depend on where it wraps.
        Assert.Equal("Something in this level is damaged, so it cannot start.", panel.Message!.Value.Replace('\n', ' '));
        Assert.Equal(["Button Skip", "Button Retry"], panel.Buttons.Select(b => b.Entity.Name));
        Assert.False(panel.ButtonMenu!.Entity.ActiveSelf, "no menu to go back to in a game without one");
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Level 2 cannot start: its level document is broken", StringComparison.Ordinal));
        // Input was blocked for the change of level and must be back, or the panel's buttons would
        // be dead.
        Assert.True(VexaController.Instance!.IsInputEnabled);
        Assert.False(player.Runtime.FindObjectOfType<ResultController>()!.IsVisible, "no empty win behind the panel");

        // "skip plays level 3; level 2 is not counted as won"
        Ui.Click(player.Host, panel.ButtonSkip!);
        Step(player.Host, "until level 3 is ready", () => GameController.Instance is { } c && c != broken && c.Stage is { IsReady: true }, 3);
        Assert.Equal(3, GameController.Instance!.CurrentLevel);
        Assert.Equal(3, Level.SelectedLevel);
        // Passing over level 2 leaves it without a score, unlike a win.
        Assert.Equal(0f, Level.GetScore(2));
        Step(player.Host, "until the fade clears over level 3", () => !PanelFade.Instance!.IsShown, 1);
        // Looked up again, because the panel found earlier belonged to the failed attempt.
        Assert.False(player.Runtime.FindObjectOfType<LevelErrorPanel>()!.Panel!.ActiveSelf);
    }

    [Fact]
    public void Retry_on_the_panel_tries_the_same_level_again_and_skip_passes_over_every_level_that_cannot_start()
    {
        using var folder = new TempFolder();
        // Level 4 is the only one with a file, so the start on level 1 fails, and so would levels
        // 2 and 3.
        ShippedLevelEdit.WriteLevel(folder.Path, 4, ShippedLevelEdit.Read(4));
        var player = new LevelPlayer(dataFolder: folder.Path);
        Assert.NotNull(player.Start(1));
        var first = GameController.Instance!;
        var panel = player.Runtime.FindObjectOfType<LevelErrorPanel>()!;
        player.Host.RunFrames(2);

        Ui.Click(player.Host, panel.ButtonRetry!);
        // A retry shows as a different controller that has failed on the same level number.
        Step(player.Host, "until level 1 has tried again", () => GameController.Instance is { } c && c != first && c.LevelError != null, 3);
        Assert.Equal(1, GameController.Instance!.CurrentLevel);

        // Levels 2 and 3 have no file: skip goes straight on to level 4.
        var second = GameController.Instance;
        player.Host.RunFrames(2);
        Ui.Click(player.Host, player.Runtime.FindObjectOfType<LevelErrorPanel>()!.ButtonSkip!);
        Step(player.Host, "until level 4 is ready", () => GameController.Instance is { } c && c != second && c.Stage is { IsReady: true }, 3);
        Assert.Equal(4, GameController.Instance!.CurrentLevel);
    }

    [Theory]
    // what level 1 is, the sentence on the panel, the log line
    [InlineData("a dry pipe", "Something in this level is damaged, so it cannot start.", "Level 1 cannot start: its level document is broken: the payload of Tintrill.Items.PipeMix on \"PipeMix\" could not be read")]
    [InlineData("an empty document", "This level is empty: it has no pipe and no cup.", "Level 1 cannot start: it has no pipe and no cup")]
    [InlineData("no pipe", "This level has no pipe, so no water can flow.", "Level 1 cannot start: it has no pipe")]
    [InlineData("no cup", "This level has no cup, so there is nothing to fill.", "Level 1 cannot start: it has no cup")]
    public void A_level_with_a_piece_damaged_or_missing_shows_the_panel_instead_of_a_level_that_can_only_be_lost(string level1, string sentence, string logLine)
    {
        using var folder = new TempFolder();
        var shipped = ShippedLevelEdit.Read(1);
        // The four cases damage one thing each. An edit that returns null drops the record, which
        // removes the pipe or the cup, and an empty document has neither. The last arm also takes
        // any unknown name, so a new case needs its own arm above it.
        ShippedLevelEdit.WriteLevel(folder.Path, 1, level1 switch
        {
            "a dry pipe" => ShippedLevelEdit.Edit(shipped, r =>
            {
                // The edit visits the level's records in turn, and FindIndex gives -1 for those
                // without a pipe payload, which go back unchanged.
                var pipe = r.Payloads.FindIndex(p => p.Key == ShippedLevelEdit.PipeKey);
                if (pipe >= 0)
                {
                    // The payload breaks off inside its array while the document around it stays
                    // readable, so the error can name the piece and not just the file.
                    r.Payloads[pipe] = new KeyValuePair<string, string>(ShippedLevelEdit.PipeKey, "{\"waterCount\": 40, \"points\": [");
                }

                return r;
            }),
            "an empty document" => [],
            "no pipe" => ShippedLevelEdit.Edit(shipped, r => r.TemplateName == "PipeMix" ? null : r),
            _ => ShippedLevelEdit.Edit(shipped, r => r.TemplateName == "Glass" ? null : r),
        });
        // Level 2 is sound, so that Skip has somewhere to go.
        ShippedLevelEdit.WriteLevel(folder.Path, 2, ShippedLevelEdit.Read(2));
        using var log = Log.Capture();
        var player = new LevelPlayer(dataFolder: folder.Path);

        Assert.StartsWith(logLine, player.Start(1));
        var broken = GameController.Instance!;
        Assert.False(broken.Stage!.IsReady);
        Step(player.Host, "until the fade is gone", () => !PanelFade.Instance!.IsShown, 1);
        var panel = player.Runtime.FindObjectOfType<LevelErrorPanel>()!;
        Assert.True(panel.Panel!.ActiveInHierarchy);
        Assert.Equal(sentence, panel.Message!.Value.Replace('\n', ' '));
        // The reason is logged exactly once, although it is also returned by Start and shown on
        // the panel.
        Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith(logLine, StringComparison.Ordinal));
        Assert.False(player.Runtime.FindObjectOfType<Tintrill.Screens.GameplayController>()!.Canvas!.Enabled, "no HUD over a level that cannot start");

        // "the player is never stuck: skip plays level 2, and nothing is won"; level 1 is passed over, so
        // the mending of the selection at the next start keeps level 2 instead of bringing the panel back.
        Ui.Click(player.Host, panel.ButtonSkip!);
        Step(player.Host, "until level 2 is ready", () => GameController.Instance is { } c && c != broken && c.Stage is { IsReady: true }, 3);
        // The completed count is 1 while the score of level 1 stays 0: skipping moves progress on
        // without recording a win.
        Assert.Equal((2L, 0f, 1L), (GameController.Instance!.CurrentLevel, Level.GetScore(1), Level.CompletedLevels));
        // Mending could pull the selection back to an unfinished level; with level 1 counted as
        // passed, it stays at 2.
        Level.MendStored(Level.Main);
        Assert.Equal(2, Level.SelectedLevel);
    }
}
