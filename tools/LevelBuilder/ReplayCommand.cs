using Tintrill.Services;
using Tintrill.Shell;

namespace Tintrill.LevelBuilder;

/// <summary>
/// "replay FILE": plays a replay file headless with the real game and prints how it ended ("won, 3 stars,
/// state 1f2e…"), and plainly when its level's document or the game's version is not the one it was
/// recorded with, or when it ended otherwise than recorded.
/// </summary>
public static class ReplayCommand
{
    /// <summary>0 when the replay played back as recorded, 1 when it did not (or differs), 2 when the file is refused.</summary>
    public static int Run(string path, string dataFolder, TextWriter output, TextWriter error)
    {
        Replay replay;
        try
        {
            replay = Replay.Load(path);
        }
        catch (ReplayFormatException e)
        {
            error.WriteLine($"{Path.GetFileName(path)} is refused: {e.Message}");
            return 2;
        }

        var player = new LevelPlayer(dataFolder: dataFolder);
        var (outcome, problem) = player.PlayReplay(replay);
        var same = true;
        var document = ReplayTape.Of(player.Runtime).DocumentHash;
        if (document.Length > 0 && document != replay.DocumentHash)
        {
            output.WriteLine($"the level differs: level {replay.Level}'s document is {document}, the replay was recorded on {replay.DocumentHash}");
            same = false;
        }

        if (BuildVersion.Text != replay.Version)
        {
            output.WriteLine($"the game's version differs: this is {BuildVersion.Text}, the replay was recorded with {replay.Version}");
            same = false;
        }

        if (outcome is not { } o)
        {
            error.WriteLine($"level {replay.Level} did not play back: {problem}");
            return 1;
        }

        var stars = o.Stars == 1 ? "1 star" : $"{o.Stars} stars";
        output.WriteLine($"{(o.Won ? "won" : "lost")}, {stars}, state {o.State}");
        if (o.State != replay.State || o.Won != true || o.Stars != replay.Stars || o.Frame != replay.EndFrame)
        {
            output.WriteLine($"it ended otherwise than recorded: won, {replay.Stars} stars, state {replay.State} at frame {replay.EndFrame}; this time at frame {o.Frame}");
            same = false;
        }

        return same ? 0 : 1;
    }
}
