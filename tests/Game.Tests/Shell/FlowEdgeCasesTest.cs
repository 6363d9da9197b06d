/*
 * Drives a LevelPlayer over shipped levels, or an edited copy of one, and checks what the level
 * flow does at its awkward moments. A test starts a level, traces strokes or calls the flow
 * directly, then runs the host until a condition holds, with limits counted in game time. A retry
 * replaces the game controller, so a test keeps the old one, waits in UntilReloaded for a
 * different one that is ready, and only then reads player.Flow again. Progress lives in a static
 * store shared between tests, so it is reset after each of them.
 */
using System.Numerics;
using Engine.Core;
using Game.Tests.Screens;
using Tintrill.Progress;
using Tintrill.Shell;
using Vexa;
using static Game.Tests.Shell.HostSteps;

namespace Game.Tests.Shell;

/// <summary>The level flow's edge cases, played headless on the shipped levels: captions, hints, wins at the edge and retries.</summary>
[Collection("SecurePrefs")]
public sealed class FlowEdgeCasesTest : IDisposable
{
    private static readonly string Data = RepoPaths.Data;

    // A short line high in the sky: it starts the water and helps nothing.
    private static readonly Vector2[] SkyLine = [new(-4.5f, 5.5f), new(-3.5f, 5.5f)];

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so this runs after every one
    /// and no score or selected level leaks into the next.
    /// </summary>
    public void Dispose() => SecurePrefs.ResetForTests();

    /// <summary>
    /// Keeps the log order and drops other messages, so a test can compare the whole sequence of
    /// events at once.
    /// </summary>
    private static string[] Quelm(LogCapture log) =>
        log.Messages(LogLevel.Info).Where(m => m.StartsWith("(QUELM)", StringComparison.Ordinal)).ToArray();

    /// <summary>Waits for the next attempt's level (a reload after <paramref name="before"/>) to be ready.</summary>
    private static void UntilReloaded(LevelPlayer player, GameController? before) =>
        Step(player.Host, "until the level is back", () => LevelPlayer.Game is { Stage.IsReady: true } g && g != before, 4);

    [Theory]
    [InlineData(1, true)]
    [InlineData(61, false)]
    public void Captions_show_on_a_level_played_the_first_time_and_hide_on_its_repeat_after_the_last_level(long level, bool shown)
    {
        var player = new LevelPlayer(dataFolder: Data);
        Assert.Null(player.Start(level));
        var captions = player.Flow!.TutorialGuides;
        // Assert.All passes on an empty collection, so without this check a level with no captions
        // would satisfy either row.
        Assert.NotEmpty(captions);
        Assert.All(captions, c => Assert.Equal(shown, c.Entity.ActiveSelf));
    }

    [Fact]
    public void The_hand_points_at_the_hint_from_the_second_retry_on_and_not_once_the_hint_is_in_use()
    {
        var player = new LevelPlayer(dataFolder: Data);
        Assert.Null(player.Start(2));
        // The first entry is the original attempt and the loop adds one per retry, so two retries
        // give three entries and only the last may be true.
        var shownPerAttempt = new List<bool> { player.Flow!.GameplayController!.IsHandHintShown };
        for (var retry = 1; retry <= 2; retry++)
        {
            // Must be read before Restart: UntilReloaded recognises the new attempt by its
            // controller differing from this one.
            var before = LevelPlayer.Game;
            player.Flow!.Restart();
            UntilReloaded(player, before);
            shownPerAttempt.Add(player.Flow!.GameplayController!.IsHandHintShown);
        }

        Assert.Equal([false, false, true], shownPerAttempt);
        player.Flow!.ShowHint();
        var hinted = LevelPlayer.Game;
        player.Flow.Restart();
        UntilReloaded(player, hinted);
        Assert.False(player.Flow!.GameplayController!.IsHandHintShown, "the hint in use is shown instead");
    }

    [Fact]
    public void A_level_is_won_while_a_pipe_still_pours()
    {
        var player = new LevelPlayer(dataFolder: Data);
        var outcome = player.Play(8);
        Assert.True(outcome is { Won: true, Stars: 3 }, outcome.ToString());
        // A count above 0 means a pipe with a finite supply that has water left; an endless pipe,
        // at -1, would not match.
        Assert.Contains(player.Flow!.PipeMixes, p => p is { IsOpened: true, WaterCount: > 0 });
        Assert.Equal(3f, Level.GetScore(8));
    }

    [Fact]
    public void Cups_that_smile_in_the_frame_in_which_the_quiet_timer_runs_out_win_the_level()
    {
        // Level 1 with an endless pipe whose water misses the cup: the quiet timer runs from the stroke on.
        using var folder = new TempFolder();
        ShippedLevelEdit.WriteLevel(folder.Path, 1, ShippedLevelEdit.EditPayload(ShippedLevelEdit.Read(1), ShippedLevelEdit.PipeKey, p => p["waterCount"] = -1));
        var player = new LevelPlayer(dataFolder: folder.Path);
        Assert.Null(player.Start(1));
        var flow = player.Flow!;
        player.Trace([SkyLine]);
        var dt = player.Host.FrameSeconds;
        // Stops with less than one frame left, so the next frame must use the timer up. With
        // frames of 0.02 s, 0.03 s left runs another frame and 0.01 s left ends the loop.
        while (flow.TimeRemaining >= dt)
        {
            player.Host.Frame();
        }

        Assert.True(LevelPlayer.Game!.IsGameStarted && flow.TimeRemaining > 0, $"{flow.TimeRemaining} s left");
        // The smiles are forced between frames, so the frame below meets full cups and the expired
        // timer together.
        foreach (var glass in flow.Glasses)
        {
            glass.ForceSmile();
        }

        player.Host.Frame();
        // Without this the win could come from a frame in which the timer was still running, and
        // the tie would go untested.
        Assert.True(flow.TimeRemaining <= 0, "the timer ran out in that frame");
        Assert.True(LevelPlayer.Game!.IsGameEnded);
        Assert.Equal(Tintrill.Session.LossReason.None, flow.LastLossReason);
        Assert.True(Level.GetScore(1) > 0, "the win is recorded");
        Assert.Equal(2, Level.SelectedLevel);
    }

    [Theory]
    [InlineData("restart")]
    [InlineData("the result's retry")]
    public void Retry_pressed_twice_during_the_fade_reloads_once(string how)
    {
        using var log = Log.Capture();
        var player = new LevelPlayer(dataFolder: Data);
        Assert.Null(player.Start(2));
        var flow = player.Flow!;
        // Bound to the first attempt's flow, so both presses reach the same flow even though
        // player.Flow changes with the reload.
        Action retry = flow.Restart;
        if (how == "the result's retry")
        {
            player.Trace(player.HintStrokes());
            var result = flow.ResultController!;
            // The button grows in during the show sequence; the click waits until it has full size
            // and the sequence has finished.
            Step(player.Host, "until the result shows its buttons", () => result.ButtonRetry!.Transform.LocalScale.X >= 1f && !result.ShowSequence.IsPlaying, 15);
            retry = () => Ui.Click(player.Host, result.ButtonRetry!);
        }

        var before = LevelPlayer.Game!;
        retry();
        Assert.True(PanelFade.Instance!.IsShown || PanelFade.Instance.IsFading, "the fade has begun");
        retry();
        UntilReloaded(player, before);
        var reloaded = LevelPlayer.Game;
        // Gives a second reload time to happen; if one did, the controller would no longer be the
        // one kept above.
        player.Host.RunSeconds(2);

        Assert.Same(reloaded, LevelPlayer.Game);
        Assert.Single(Quelm(log), m => m.StartsWith("(QUELM) Level Restart : 2,", StringComparison.Ordinal));
        // One start belongs to the first attempt and one to the reload, so a double reload would
        // make three.
        Assert.Equal(2, Quelm(log).Count(m => m.StartsWith("(QUELM) Level Started : 2,", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_win_after_two_lost_attempts_reports_attempt_3()
    {
        using var log = Log.Capture();
        var player = new LevelPlayer(dataFolder: Data);
        Assert.Null(player.Start(2));
        for (var loss = 1; loss <= 2; loss++)
        {
            // Taken before the loss because the flow reloads a lost level by itself; no Restart is
            // called here.
            var before = LevelPlayer.Game;
            player.Trace([SkyLine]);
            Step(player.Host, $"until attempt {loss} is lost", () => LevelPlayer.Game!.IsGameEnded, 30);
            Assert.NotEqual(Tintrill.Session.LossReason.None, player.Flow!.LastLossReason);
            UntilReloaded(player, before);
        }

        player.Trace(player.HintStrokes());
        Step(player.Host, "until the level is won", () => LevelPlayer.Game!.IsGameEnded, 15);
        // A restart line already carries the number of the attempt it leads to, so two losses lead
        // to attempt 3, and the score stays 0 until the win.
        Assert.Equal(
            [
                "(QUELM) Level Started : 2, Attempt: 1, Score : 0",
                "(QUELM) Level Failed : 2, Attempt: 1, Score : 0",
                "(QUELM) Level Restart : 2, Attempt: 2, Score : 0",
                "(QUELM) Level Started : 2, Attempt: 2, Score : 0",
                "(QUELM) Level Failed : 2, Attempt: 2, Score : 0",
                "(QUELM) Level Restart : 2, Attempt: 3, Score : 0",
                "(QUELM) Level Started : 2, Attempt: 3, Score : 0",
                "(QUELM) Level Complete : 2, Attempt: 3, Score : 3",
            ],
            Quelm(log));
    }
}
