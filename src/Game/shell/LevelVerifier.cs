using Engine.Core;

namespace Tintrill.Shell;

/// <summary>Plays levels one after another, each in a fresh game, tracing their own hints.</summary>
public static class LevelVerifier
{
    /// <summary>
    /// Plays each level in a fresh game seeded with its number plus <paramref name="seed"/>; <paramref name="played"/>
    /// sees each game once its level ended (what a benchmark reads of it: clocks, the physics' time).
    /// </summary>
    public static List<LevelOutcome> Run(string dataFolder, IEnumerable<long> levels, int seed = 0, Action<LevelPlayer>? played = null)
    {
        var outcomes = new List<LevelOutcome>();
        foreach (var level in levels.Order())
        {
            using var quiet = Log.Capture();
            var player = new LevelPlayer(seed: (int)level + seed, dataFolder: dataFolder);
            outcomes.Add(player.Play(level));
            played?.Invoke(player);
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

    /// <summary>
    /// The check <see cref="RunFolder"/> makes of one file (the same seed, the same hand), of a document in
    /// memory, in a game of its own beside the running one: the editor's proof at save time that the hints
    /// it stores win the level as every other player of the file will see them traced. The running game
    /// stays the current one and its store is not touched; the check's lines go to the log in between.
    /// </summary>
    public static LevelOutcome CheckDocument(byte[] document, int seed = 0)
    {
        var running = Runtime.Current;
        Log.Info("The level's hints are played headless, as verify --dir plays them:");
        try
        {
            var player = LevelPlayer.Beside(seed + 1);
            var outcome = player.PlayDocument(document);
            Log.Info("The hints' play: " + outcome);

            // The check's scene goes, and with it what listens to the process's events (the language).
            player.Runtime.Scenes.UnloadSceneAsync(Global.SceneGame);
            player.Host.RunFrames(2);
            return outcome;
        }
        finally
        {
            running?.MakeCurrent();
        }
    }
}
