using Tintrill.Progress;
using Tintrill.Shell;
using Vexa;

namespace Game.Tests.Shell;

/// <summary>A pipe with an endless supply (count −1) pours for the flow's judging.</summary>
[Collection("SecurePrefs")]
public sealed class EndlessPipeTest : IDisposable
{
    public void Dispose() => SecurePrefs.ResetForTests();

    /// <summary>Shipped level 1 with its one pipe made endless, started headless.</summary>
    private static LevelPlayer StartEndlessLevel1(TempFolder folder)
    {
        var document = ShippedLevelEdit.EditPayload(ShippedLevelEdit.Read(1), ShippedLevelEdit.PipeKey, pipe => pipe["waterCount"] = -1);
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

    [Fact]
    public void An_endless_pipe_keeps_the_quiet_timer_at_zero_while_the_water_misses_the_cup()
    {
        using var folder = new TempFolder();
        var player = StartEndlessLevel1(folder);

        // A short line far from the water starts the pour, which then runs to waste.
        player.Trace([new(-4.5f, -3.5f), new(-3.5f, -3.5f)]);
        player.Host.RunSeconds(8);
        Assert.True(LevelPlayer.Game!.IsGameStarted, "the level still runs after 8 s of pouring");
        Assert.True(player.Flow!.TimeRemaining >= Global.SimulationMaxDuration - (2f / 60f));
        Assert.False(player.Flow.IsAllPipeEmpty);
    }
}
