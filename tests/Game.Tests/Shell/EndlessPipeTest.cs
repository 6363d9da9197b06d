using Tintrill.Progress;
using Tintrill.Session;
using Tintrill.Shell;
using Vexa;

namespace Game.Tests.Shell;

/// <summary>A pipe with an endless supply (count −1) pours for the flow's judging, and a level with one still ends.</summary>
[Collection("SecurePrefs")]
public sealed class EndlessPipeTest : IDisposable
{
    public void Dispose() => SecurePrefs.ResetForTests();

    /// <summary>Shipped level 1 with its one pipe made endless, started headless.</summary>
    private static LevelPlayer StartEndlessLevel1(TempFolder folder, string? cupColour = null)
    {
        var document = ShippedLevelEdit.EditPayload(ShippedLevelEdit.Read(1), ShippedLevelEdit.PipeKey, pipe => pipe["waterCount"] = -1);
        if (cupColour != null)
        {
            document = ShippedLevelEdit.EditPayload(document, ShippedLevelEdit.GlassKey, cup => cup["colorDataName"] = cupColour);
        }

        ShippedLevelEdit.WriteLevel(folder.Path, 1, document);
        var player = new LevelPlayer(dataFolder: folder.Path);
        Assert.Null(player.Start(1));
        return player;
    }

    [Fact]
    public void A_level_whose_only_pipe_is_endless_is_won_by_its_hint()
    {
        using var folder = new TempFolder();
        var player = StartEndlessLevel1(folder);
        var pipe = Assert.Single(player.Flow!.PipeMixes);
        Assert.Equal(-1, pipe.WaterCount);

        foreach (var stroke in player.HintStrokes())
        {
            player.Trace(stroke);
        }

        // The first judged frames come before any drop is alive: an endless pipe must hold the level open.
        Assert.True(player.Host.RunUntil(() => LevelPlayer.Game!.IsGameEnded, 15), "the level ends within 15 s");
        Assert.All(player.Flow.Glasses, g => Assert.True(g.IsSmiling));
        Assert.Equal(2, Level.SelectedLevel);
        Assert.True(Level.GetScore(1) > 0);
        Assert.Equal(-1, pipe.WaterCount);
    }

    [Theory]
    // what goes wrong, the reason the level is lost with
    [InlineData("a line in the sky", LossReason.NotFilled)]
    [InlineData("a cup of the wrong colour", LossReason.WrongColour)]
    public void An_endless_pipe_still_pouring_never_holds_the_quiet_timer_so_a_level_that_goes_wrong_is_lost_with_its_reason(string wrong, LossReason reason)
    {
        using var folder = new TempFolder();
        var player = StartEndlessLevel1(folder, cupColour: wrong == "a cup of the wrong colour" ? "red" : null);
        player.Trace(wrong == "a line in the sky" ? [[new(-4.5f, 5.5f), new(-3.5f, 5.5f)]] : player.HintStrokes());
        var traced = player.Runtime.Time.Time;

        Assert.True(player.Host.RunUntil(() => LevelPlayer.Game!.IsGameEnded, 15), "the level ends within 15 s");
        Assert.Equal(reason, player.Flow!.LastLossReason);
        Assert.False(player.Flow.IsAllPipeEmpty, "the pipe was still pouring");
        Assert.InRange(player.Runtime.Time.Time - traced, Global.SimulationMaxDuration, Global.SimulationMaxDuration + 3f);
        Assert.Equal((1L, 0L), (Level.SelectedLevel, Level.CompletedLevels));
    }
}
