/*
 * Starts one headless player untimed, then reloads the game scene on that same player for several
 * rounds per level. Each level's sorted times give its own line and are pooled for the closing
 * summary.
 */
using System.Diagnostics;
using Engine.Core;
using Tessel;
using Tintrill.Shell;
using Vexa;

namespace Bench;

/// <summary>
/// How long a level takes to start: from asking for the game scene's reload (as a retry or the next
/// level does) until the stage is ready, for every shipped level, headless.
/// </summary>
internal static class LevelStartBenchmark
{
    public static int Run(string[] args)
    {
        var rounds = args.Contains("--quick") ? 2 : 8;
        var root = RepositoryRoot.Find(AppContext.BaseDirectory) ?? throw new InvalidOperationException("run inside the repository");
        using var quiet = Log.Capture();
        var player = new LevelPlayer(dataFolder: Path.Combine(root, "data"));
        if (player.Start(1) is { } error)
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        var all = new List<double>();
        // Only the file count is used, so levels must be numbered from 1 without gaps: three files
        // mean levels 1, 2 and 3.
        var levels = Directory.GetFiles(Path.Combine(root, "data", "Levels", "main"), "level_*.txt").Length;
        for (var level = 1L; level <= levels; level++)
        {
            var times = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                // Kept so the wait below can tell the new controller from the old one, whose stage
                // may still be ready.
                var before = GameController.Instance;
                var clock = Stopwatch.StartNew();
                Level.Select(level);
                GameController.SetGameInfo(Level.Main, level, "");
                player.App.ResetGame();
                player.Host.RunUntil(() => GameController.Instance is { } c && c != before && c.Stage is { IsReady: true }, 2);
                times.Add(clock.Elapsed.TotalMilliseconds);
            }

            times.Sort();
            all.AddRange(times);
            // Index Count / 2 takes the upper middle: the fifth smallest of 8, and with --quick
            // the larger of 2, equal to the max.
            Console.WriteLine($"  level {level}: median {times[times.Count / 2]:0.0} ms, max {times[^1]:0.0} ms");
        }

        all.Sort();
        Console.WriteLine($"levelstart median={all[all.Count / 2]:0.0}ms max={all[^1]:0.0}ms budget=50ms");
        return 0;
    }
}
