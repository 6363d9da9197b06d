using Tintrill.LevelBuilder;
using Tintrill.Progress;
using Tintrill.Session;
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
    internal static Replay Record(long level, int seed = 1, string? keptIn = null)
    {
        var player = new LevelPlayer(seed, dataFolder: RepoPaths.Data);
        ReplayTape.Of(player.Runtime).Folder = keptIn;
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
        using var folder = new TempFolder();
        var recorded = Record(level, keptIn: folder.Path);
        Assert.Equal(3, recorded.Stars);

        // The best replay is kept in the folder; read back, in a game started with another seed, the replay's own state rules.
        var replay = Replay.Load(Path.Combine(folder.Path, $"main-{level}.replay"));
        Assert.Equal(recorded.Write(), replay.Write());
        var (outcome, error) = new LevelPlayer(seed: 99, dataFolder: RepoPaths.Data).PlayReplay(replay);
        Assert.Null(error);
        Assert.Equal((true, recorded.Stars, recorded.State, recorded.EndFrame), outcome);
    }

    /// <summary>Watch on the result screen: the level reloads in the same game and the replay wins it again exactly, the player's pointer shut out; Esc leaves a replay.</summary>
    [Fact]
    public void Watch_after_a_win_plays_the_attempt_back_in_the_same_game()
    {
        var player = new LevelPlayer(dataFolder: RepoPaths.Data);
        Assert.True(player.Play(7).Won);
        var tape = ReplayTape.Of(player.Runtime);
        var won = tape.LastWon!;
        HostSteps.Step(player.Host, "the result shows", () => LevelPlayer.Game?.Flow is MainFlow { ResultController.IsVisible: true }, 5f);

        LevelSession.Current!.WatchBest();
        HostSteps.Step(player.Host, "the replay plays", () => tape.IsPlaying, 5f);
        Assert.True(player.Runtime.Pointer.ScriptedInput, "the player's pointer is shut out while a replay plays");
        HostSteps.Step(player.Host, "the replay ends", () => tape.PlayedBack != null, 30f);
        // The reload starts as a fresh game does, so the attempt ends exactly as recorded: same state, same frame.
        Assert.Equal((true, won.Stars, won.State, won.EndFrame), tape.PlayedBack);
        Assert.False(player.Runtime.Pointer.ScriptedInput, "the pointer is the player's again after the replay");

        // Watched again, Esc leaves it: the level starts again as the player's own.
        HostSteps.Step(player.Host, "the result shows again", () => LevelPlayer.Game?.Flow is MainFlow { ResultController.IsVisible: true }, 5f);
        LevelSession.Current!.WatchBest();
        HostSteps.Step(player.Host, "the replay plays again", () => tape.IsPlaying, 5f);
        player.Host.RunFrames(20);
        player.Host.TapKey(Engine.Input.Key.Escape);
        Assert.False(tape.IsPlaying);
        HostSteps.Step(player.Host, "the level starts again", () => LevelPlayer.Game is { IsRetrying: false, Stage.IsReady: true } && !tape.IsPlaying, 5f);
    }

    /// <summary>The level select's Watch: a level with a kept replay is played back; one without stays on the select.</summary>
    [Fact]
    public void Watch_in_the_level_select_plays_a_kept_replay_back()
    {
        using var folder = new TempFolder();
        var recorded = Record(1);
        Directory.CreateDirectory(Path.Combine(folder.Path, "Replays"));
        File.WriteAllText(Path.Combine(folder.Path, "Replays", "main-1.replay"), recorded.Write());
        SecurePrefs.ResetForTests();

        var host = new Engine.Core.HeadlessHost();
        var app = ApplicationScene.Open(host.Runtime, folder.Path);
        HostSteps.Step(host, "level 1 starts", () => LevelPlayer.Game is { Stage.IsReady: true, IsRetrying: false }, 5f);
        Vexa.Level.CompleteTo(2, 3f, 0f);
        app.BackToMenu();
        HostSteps.Step(host, "the menu shows", () => app.Screen<Tintrill.Screens.UIMainMenuController>().IsVisible && Vexa.VexaController.Instance!.IsInputEnabled, 3f);
        app.OpenLevelSelect();
        var select = app.Screen<Tintrill.Screens.LevelSelectController>();
        select.ToggleWatch();
        Assert.False(select.Choose(2));
        Assert.True(select.IsVisible);

        Assert.True(select.Choose(1));
        var tape = ReplayTape.Of(host.Runtime);
        HostSteps.Step(host, "the replay plays", () => tape.IsPlaying, 5f);
        HostSteps.Step(host, "the replay ends", () => tape.PlayedBack != null, 30f);
        Assert.Equal((true, 3), (tape.PlayedBack!.Value.Won, tape.PlayedBack.Value.Stars));
    }

    [Fact]
    public void The_builder_plays_a_saved_replay_and_says_when_its_level_or_version_differs()
    {
        var recorded = Record(7);
        using var folder = new TempFolder();
        string Run(Replay replay, out int code)
        {
            var path = Path.Combine(folder.Path, "level.replay");
            File.WriteAllText(path, replay.Write());
            using var output = new StringWriter();
            using var error = new StringWriter();
            code = ReplayCommand.Run(path, RepoPaths.Data, output, error);
            return output.ToString() + error;
        }

        var text = Run(recorded, out var code);
        Assert.Equal($"won, 3 stars, state {recorded.State}\n", text.ReplaceLineEndings("\n"));
        Assert.Equal(0, code);

        text = Run(recorded with { DocumentHash = "0123456789abcdef" }, out code);
        Assert.Contains($"the level differs: level 7's document is {recorded.DocumentHash}, the replay was recorded on 0123456789abcdef", text, StringComparison.Ordinal);
        Assert.Equal(1, code);

        text = Run(recorded with { Version = "0.0.1" }, out code);
        Assert.Contains("the game's version differs", text, StringComparison.Ordinal);
        Assert.Equal(1, code);
    }

    /// <summary>Damaged replays, each refused with its reason, never a crash.</summary>
    [Theory]
    [InlineData("", "ends before its first line")]
    [InlineData("tintrill replay 2\n", "its first line is not")]
    [InlineData("tintrill replay 1\nlevel main 7\n", "ends before its document line")]
    [InlineData("tintrill replay 1\nlevel main 7\ndocument 12\nversion 0.1.0\nseed 0000000000000001\nresult 3 1 10\nstate 0000000000000000\np 1 1 0 0\nend\n", "not 16 hex digits")]
    [InlineData("tintrill replay 1\nlevel main 7\ndocument 0000000000000000\nversion 0.1.0\nseed 0000000000000001\nresult 4 1 10\nstate 0000000000000000\np 1 1 0 0\nend\n", "its result is not")]
    [InlineData("tintrill replay 1\nlevel main 7\ndocument 0000000000000000\nversion 0.1.0\nseed 0000000000000001\nresult 3 1 10\nstate 0000000000000000\np 5 1 0 0\np 4 0 0 0\nend\n", "goes back in time")]
    [InlineData("tintrill replay 1\nlevel main 7\ndocument 0000000000000000\nversion 0.1.0\nseed 0000000000000001\nresult 3 1 10\nstate 0000000000000000\np 5 1 NaN 0\nend\n", "is no pointer sample")]
    [InlineData("tintrill replay 1\nlevel main 7\ndocument 0000000000000000\nversion 0.1.0\nseed 0000000000000001\nresult 3 1 10\nstate 0000000000000000\np 12 1 0 0\nend\n", "after the attempt ended")]
    [InlineData("tintrill replay 1\nlevel main 7\ndocument 0000000000000000\nversion 0.1.0\nseed 0000000000000001\nresult 3 1 10\nstate 0000000000000000\np 5 1 0 0\n", "ends before its end line")]
    public void A_damaged_replay_is_refused_with_its_reason(string text, string reason)
    {
        var refused = Assert.Throws<ReplayFormatException>(() => Replay.Parse(text));
        Assert.Contains(reason, refused.Message, StringComparison.Ordinal);

        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "damaged.replay");
        File.WriteAllText(path, text);
        using var output = new StringWriter();
        using var error = new StringWriter();
        Assert.Equal(2, ReplayCommand.Run(path, RepoPaths.Data, output, error));
        Assert.Contains("damaged.replay is refused: " + refused.Message, error.ToString(), StringComparison.Ordinal);
    }
}
