/*
 * Plays shipped levels from start to outcome and checks the results a player would meet: stars,
 * selected level, result screen, retries and logged events. Most tests start a level with
 * LevelPlayer, trace strokes through it and run the host until the controller reports the end; the
 * broadest one hands the whole range of levels to LevelVerifier. The current controller, draw
 * controller, water count and stored progress are static, so plays must follow one another and
 * progress is cleared after each test. Where events are compared, the log capture opens before the
 * level starts, so that the first lines are caught.
 */
using System.Numerics;
using Engine.Core;
using Tessel;
using Tintrill.Content;
using Tintrill.Drawing;
using Tintrill.Items;
using Tintrill.Progress;
using Tintrill.Shell;
using Tintrill.Water;
using Vexa;
using static Game.Tests.Shell.HostSteps;

namespace Game.Tests.Shell;

/// <summary>The shipped levels played headless as a player would, with real physics and the real pointer.</summary>
[Collection("SecurePrefs")]
public sealed class LevelPlayTest : IDisposable
{
    private static readonly string Data = RepoPaths.Data;

    public void Dispose() => SecurePrefs.ResetForTests();

    /// <summary>
    /// Selects only the prefixed Info messages, in the order logged, so unrelated output cannot
    /// upset the exact comparisons below.
    /// </summary>
    private static string[] Quelm(LogCapture log) =>
        log.Messages(LogLevel.Info).Where(m => m.StartsWith("(QUELM)", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Tracing_level_1s_hint_wins_it_stores_its_stars_selects_level_2_and_shows_the_result()
    {
        using var log = Log.Capture();
        var player = new LevelPlayer(dataFolder: Data);
        Assert.Null(player.Start(1));
        var flow = player.Flow!;
        Assert.True(DrawController.Instance!.IsHintShown, "level 1 shows its hint at the start");

        // The strokes are traced one after another, in the order the hint holds them, as a hand
        // would draw them.
        foreach (var stroke in player.HintStrokes())
        {
            player.Trace(stroke);
        }

        Step(player.Host, "until the level is won", () => LevelPlayer.Game!.IsGameEnded, 10);
        Assert.All(flow.Glasses, g => Assert.True(g.IsSmiling));
        Assert.Equal(3f, Level.GetScore(1));
        Assert.Equal(2, Level.SelectedLevel);
        Assert.Equal(1, Level.CompletedLevels);
        Step(player.Host, "until the result screen shows", () => flow.ResultController is { IsVisible: true }, 4);
        // By the time the result screen is visible the stage is switched off, so this check has to
        // follow the wait above.
        Assert.False(LevelPlayer.Game!.Stage!.Entity.ActiveSelf);

        // The hint line comes first because level 1 shows its hint before any stroke is drawn.
        Assert.Equal(
            [
                "(QUELM) Track Hint : 1",
                "(QUELM) Level Started : 1, Attempt: 1, Score : 0",
                "(QUELM) Tutorial Complete : 1",
                "(QUELM) Level Complete : 1, Attempt: 1, Score : 3",
            ],
            Quelm(log));
    }

    [Fact]
    public void A_line_that_helps_nothing_loses_and_the_same_level_is_retried_with_the_attempt_counted()
    {
        using var log = Log.Capture();
        var player = new LevelPlayer(dataFolder: Data);
        Assert.Null(player.Start(2));
        var first = LevelPlayer.Game!;

        // A short line far from the water: the water runs to waste and the quiet timer ends the level.
        player.Trace([new Vector2(-4.5f, -2f), new Vector2(-3.5f, -2f)]);
        // Shows that the stroke itself counted: a loss below is then due to the water and not to a
        // level that never began.
        Assert.True(first.IsGameStarted);
        Step(player.Host, "until the level is lost", () => first.IsGameEnded, 25);
        // The lost level's controller can still be the instance while the reload is under way, so
        // the wait asks for a different one whose stage is ready.
        Step(player.Host, "until the level is played again", () => GameController.Instance is { } c && c != first && c.Stage is { IsReady: true }, 5);

        Assert.Equal(2, GameController.Instance!.CurrentLevel);
        // The attempt counter is static and outlives the reload: 1 for the lost play, 2 for the
        // one now ready.
        Assert.Equal(2, MainFlow.LevelAttempt);
        Assert.Equal(0f, Level.GetScore(2));
        Assert.Equal(
            [
                "(QUELM) Level Started : 2, Attempt: 1, Score : 0",
                "(QUELM) Level Failed : 2, Attempt: 1, Score : 0",
                "(QUELM) Level Restart : 2, Attempt: 2, Score : 0",
                "(QUELM) Level Started : 2, Attempt: 2, Score : 0",
            ],
            Quelm(log));
    }

    [Fact]
    public void A_cup_knocked_out_of_the_level_loses_at_once()
    {
        var player = new LevelPlayer(dataFolder: Data);
        Assert.Null(player.Start(3));
        // One stroke is enough to start the game; the hint need not be finished, since the cup is
        // moved by hand.
        player.Trace(player.HintStrokes()[0]);
        var cup = player.Flow!.Glasses[0];
        // Keeps the cup's x and puts it far below the stage, so the loss comes from its position
        // within a few frames and not from the quiet timer.
        cup.Transform.Position = new Vector3(cup.Transform.Position.X, -12f, 0);
        player.Host.RunFrames(3);
        Assert.False(cup.IsSimulated);
        Assert.True(LevelPlayer.Game!.IsGameEnded);
        Assert.Equal(0f, Level.GetScore(3));
    }

    [Fact]
    public void A_tap_that_draws_nothing_starts_nothing()
    {
        // Level 13's wall stands at (0.6, -2.6): a stroke cannot start inside it, so this tap draws no line.
        var player = new LevelPlayer(dataFolder: Data);
        Assert.Null(player.Start(13));
        player.Host.PressWorld(new Vector2(0.6f, -2.6f));
        player.Host.Release();
        // Lets a second pass so that a game or a pipe wrongly started by the tap would show in the
        // checks below.
        player.Host.RunSeconds(1);
        Assert.Null(DrawController.Instance!.CurrentLine);
        Assert.Equal(GameController.GameState.Preparation, LevelPlayer.Game!.State);
        Assert.All(player.Flow!.PipeMixes, p => Assert.False(p.IsOpened));
        Assert.Equal(0, WaterDrop.Count);
    }

    [Fact]
    public void With_two_metadata_items_the_flow_keeps_the_one_that_stays()
    {
        using var folder = new TempFolder();
        // Returning null drops a record, so the shipped metadata is gone and the two added below
        // are the only ones, told apart by their ids.
        var withoutMetadata = ShippedLevelEdit.Edit(ShippedLevelEdit.Read(1), r => r.TemplateName == "Metadata" ? null : r);
        ShippedLevelEdit.WriteLevel(folder.Path, 1, new Game.Tests.Stage.Doc().Raw(withoutMetadata)
            .Record("Metadata", "first", count: 1).Pair(ShippedLevelEdit.MetadataKey, """{ "ink": 10, "hints": [] }""")
            .Record("Metadata", "second", count: 1).Pair(ShippedLevelEdit.MetadataKey, """{ "ink": 20, "hints": [] }""").Bytes);

        using var log = Log.Capture();
        var player = new LevelPlayer(dataFolder: folder.Path);
        Assert.Null(player.Start(1));
        player.Host.Frame();
        Assert.Equal(["Level 1 has more than one metadata item; the first one (\"first\") is kept."], log.Messages(LogLevel.Warning));
        var kept = player.Flow!.Metadata!;
        Assert.True(kept.IsAlive);
        Assert.Equal("first", kept.Id);
        // The static instance must point at the kept item too, not at the later one that was
        // dropped.
        Assert.Same(kept, Metadata.Instance);
    }

    [Fact]
    public void A_traced_hint_plays_exactly_the_same_at_every_window_shape()
    {
        // The hint is in world units: through the screen its points would differ in their last bits with
        // the camera's fit, and the water, being chaotic, then ran otherwise (level 60 was lost at 1920 x 1080).
        (int Width, int Height)[] shapes = [(540, 960), (1280, 720), (1920, 1080)];
        foreach (var level in new long[] { 2, 27, 44, 60 })
        {
            // ToList runs the three plays here, one after another, before any is compared; they
            // could not overlap because they share static state.
            var plays = shapes.Select(shape =>
            {
                using var quiet = Log.Capture();
                // The level number seeds each of its plays, so the window shape is the only thing
                // that differs between them.
                var player = new LevelPlayer(seed: (int)level, dataFolder: Data, width: shape.Width, height: shape.Height);
                var outcome = player.Play(level);
                return (outcome, ink: player.Flow!.DrawController!.InkUsed);
            }).ToList();

            // The baseline must itself be a three-star win, or three equal losses would pass.
            Assert.True(plays[0].outcome is { Won: true, Stars: 3 }, plays[0].outcome.ToString());
            for (var i = 1; i < shapes.Length; i++)
            {
                // Compares outcome and ink exactly, with no tolerance, because a tiny difference
                // in the points can change how the water runs.
                Assert.True(plays[i] == plays[0], $"level {level} at {shapes[i].Width} x {shapes[i].Height}: {plays[i].outcome} with {plays[i].ink} ink, at 540 x 960: {plays[0].outcome} with {plays[0].ink} ink");
            }
        }
    }

    [Fact]
    public void Every_shipped_level_is_won_with_three_stars_by_tracing_its_own_hint_at_a_hands_pace()
    {
        // Levels are numbered from 1 through all chapters, so the sum of the chapter counts is
        // also the last level's number.
        var levels = MainChapters.LevelCounts.Sum();
        var outcomes = LevelVerifier.Run(Data, Enumerable.Range(1, levels).Select(n => (long)n));
        // Assert.All would accept a short or empty list, so the number of outcomes is checked
        // first.
        Assert.Equal(levels, outcomes.Count);
        Assert.All(outcomes, o => Assert.True(o.Won && o.Stars == 3, o.ToString()));
    }
}
