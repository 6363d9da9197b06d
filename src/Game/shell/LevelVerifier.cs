using Engine.Core;

namespace Tintrill.Shell;

/// <summary>Plays levels one after another, each in a fresh game, tracing their own hints.</summary>
public static class LevelVerifier
{
    /// <summary>Plays each level in a fresh game seeded with its number plus <paramref name="seed"/>.</summary>
    public static List<LevelOutcome> Run(string dataFolder, IEnumerable<long> levels, int seed = 0)
    {
        var outcomes = new List<LevelOutcome>();
        foreach (var level in levels.Order())
        {
            using var quiet = Log.Capture();
            var player = new LevelPlayer(seed: (int)level + seed, dataFolder: dataFolder);
            outcomes.Add(player.Play(level));
        }

        return outcomes;
    }

    /// <summary>
    /// Plays every level document ("*.txt") of a folder by its own hints, each in a fresh game seeded with
    /// <paramref name="seed"/> + 1, in order of file name: the user levels' way of proving a shared set.
    /// </summary>
    public static List<LevelOutcome> RunFolder(string folder, int seed = 0)
    {
        var outcomes = new List<LevelOutcome>();
        var files = Directory.GetFiles(folder, "*" + UserLevels.Extension);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            using var quiet = Log.Capture();
            var player = new LevelPlayer(seed: seed + 1);
            outcomes.Add(player.PlayFile(path));
        }

        return outcomes;
    }
}
