using System.Text;
using Tintrill.Shell;

namespace Tintrill.Fuzz;

/// <summary>
/// Replay files, read as the game and the builder read them (<see cref="Replay.Parse"/>), then written and
/// read again: what was read must write back to itself, or a kept best replay would change on its way
/// through the file.
/// </summary>
internal static class ReplayTargets
{
    public static void Read(byte[] file)
    {
        var replay = Replay.Parse(Decoding.Text(file));
        var written = replay.Write();
        if (Replay.Parse(written).Write() != written)
        {
            throw new InvalidOperationException("a replay read from a file does not write back to itself");
        }
    }

    public static bool IsRefusal(Exception e) => e is ReplayFormatException;

    /// <summary>A replay the game records: shipped level 1 won by its hint.</summary>
    public static IEnumerable<Seed> Recorded(string root)
    {
        var player = new LevelPlayer(dataFolder: Path.Combine(root, "data"));
        player.Play(1);
        if (ReplayTape.Of(player.Runtime).LastWon is { } replay)
        {
            yield return new Seed("level-1.replay", Encoding.UTF8.GetBytes(replay.Write()));
        }
    }
}
