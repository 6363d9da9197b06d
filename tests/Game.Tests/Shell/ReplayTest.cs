using Tintrill.Progress;
using Tintrill.Shell;

namespace Game.Tests.Shell;

/// <summary>
/// Replays through the real game headless: a level won by its hint is recorded, and the recording, played
/// back in a game of its own (other seed, other history), ends in the same state at the same frame.
/// </summary>
[Collection("SecurePrefs")]
public sealed class ReplayTest : IDisposable
{
    public void Dispose() => SecurePrefs.ResetForTests();

    /// <summary>A won level's replay, recorded by playing level <paramref name="level"/> by its hint with the real game.</summary>
    internal static Replay Record(long level, int seed = 1)
    {
        var player = new LevelPlayer(seed, dataFolder: RepoPaths.Data);
        var outcome = player.Play(level);
        Assert.True(outcome.Won, $"level {level} was not won by its hint: {outcome.Detail}");
        var replay = ReplayTape.Of(player.Runtime).LastWon;
        Assert.NotNull(replay);
        return replay;
    }

    [Theory]
    [InlineData(7)]
    [InlineData(23)]
    public void A_won_level_played_back_ends_in_the_same_state(long level)
    {
        var recorded = Record(level);
        Assert.Equal(3, recorded.Stars);

        // Through the file and back, in a game started with another seed: the replay's own state rules.
        var replay = Replay.Parse(recorded.Write());
        var (outcome, error) = new LevelPlayer(seed: 99, dataFolder: RepoPaths.Data).PlayReplay(replay);
        Assert.Null(error);
        Assert.Equal((true, recorded.Stars, recorded.State, recorded.EndFrame), outcome);
    }
}
