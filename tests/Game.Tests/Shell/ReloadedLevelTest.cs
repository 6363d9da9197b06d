using Tintrill.Progress;
using Tintrill.Shell;

namespace Game.Tests.Shell;

/// <summary>
/// A level restarted in a running game plays exactly as in a fresh game: won by its hint in a new game,
/// then started again in the same one (at once, or after another level was played there), with the first
/// attempt's random state, it ends in the same state at the same frame. Whatever the game keeps between
/// levels (the physics world, the drops' container and pools, counters) must not reach the new attempt.
/// </summary>
[Collection("SecurePrefs")]
public sealed class ReloadedLevelTest : IDisposable
{
    public void Dispose() => SecurePrefs.ResetForTests();

    [Theory]
    [InlineData(7, 0)]
    [InlineData(7, 23)]
    [InlineData(23, 7)]
    public void A_level_restarted_in_the_same_game_ends_as_in_a_fresh_one(long level, long playedBetween)
    {
        var player = new LevelPlayer(dataFolder: RepoPaths.Data);
        Assert.True(player.Play(level).Won, $"level {level} was not won by its hint in a fresh game");
        var tape = ReplayTape.Of(player.Runtime);
        var fresh = tape.LastWon!;

        if (playedBetween != 0)
        {
            Assert.Null(player.Restart(playedBetween));
            player.Trace(player.HintStrokes());
            Assert.True(player.RunToOutcome(40f).Won, $"level {playedBetween} was not won by its hint after level {level}");
        }

        // Traced again by hand, from the first attempt's random state.
        player.Runtime.Random.State = fresh.Seed;
        Assert.Null(player.Restart(level));
        player.Trace(player.HintStrokes());
        Assert.True(player.RunToOutcome(40f).Won, $"level {level} was not won by its hint when restarted");
        Assert.Equal((fresh.Stars, fresh.State, fresh.EndFrame), (tape.LastWon!.Stars, tape.LastWon.State, tape.LastWon.EndFrame));

        // Played back as Watch plays it: the replay's own random state and pointer.
        tape.Queue(fresh);
        Assert.Null(player.Restart(level));
        HostSteps.Step(player.Host, "the replay ends", () => tape.PlayedBack != null, 40f);
        Assert.Equal((true, fresh.Stars, fresh.State, fresh.EndFrame), tape.PlayedBack);
    }
}
