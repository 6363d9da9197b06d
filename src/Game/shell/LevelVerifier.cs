using Engine.Core;

namespace Tintrill.Shell;

/// <summary>Plays levels one after another, each in a fresh game, tracing their own hints.</summary>
public static class LevelVerifier
{
    public static List<LevelOutcome> Run(string dataFolder, IEnumerable<long> levels)
    {
        var outcomes = new List<LevelOutcome>();
        foreach (var level in levels.Order())
        {
            using var quiet = Log.Capture();
            var player = new LevelPlayer(seed: (int)level, dataFolder: dataFolder);
            outcomes.Add(player.Play(level));
        }

        return outcomes;
    }
}
