using System.Diagnostics;
using Tessel;
using Tintrill.Shell;

namespace Bench;

/// <summary>
/// Headless level play as the level verifier and a solver do it: every shipped level played by its hint
/// in a fresh game (<see cref="LevelVerifier.Run"/>), once to warm up, then timed. Game seconds are the
/// game time the plays ran (start, tracing and the water, every frame); CPU seconds the process's CPU time
/// over the timed pass (every thread); the ratio is game time over CPU time; the physics share is the
/// time spent inside the physics step (<see cref="Engine.Physics.PhysicsWorld.StepTime"/>) over that CPU
/// time. The physics step is the floor: what lies above it is the game's own cost.
/// </summary>
internal static class LevelPlayBenchmark
{
    public static int Run(string[] args)
    {
        var passes = 1;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--passes" && i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p > 0)
            {
                passes = p;
                i++;
            }
            else
            {
                Console.Error.WriteLine($"levelplay: unknown option {args[i]} (options: --passes P)");
                return 2;
            }
        }

        var root = RepositoryRoot.Find(AppContext.BaseDirectory) ?? throw new InvalidOperationException("run inside the repository");
        var data = Path.Combine(root, "data");
        var levels = LevelSet.Sources(root).Select(s => s.Level).Distinct().Order().ToList();

        var warm = LevelVerifier.Run(data, levels);
        if (Failed(warm))
        {
            return 1;
        }

        var process = Process.GetCurrentProcess();
        var gameSeconds = 0.0;
        var physics = TimeSpan.Zero;
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        for (var pass = 0; pass < passes; pass++)
        {
            var outcomes = LevelVerifier.Run(data, levels, played: player =>
            {
                gameSeconds += player.Runtime.Time.UnscaledTime;
                physics += player.Runtime.Physics.StepTime;
            });
            if (Failed(outcomes))
            {
                return 1;
            }
        }

        wall.Stop();
        process.Refresh();
        var cpuSeconds = (process.TotalProcessorTime - cpuBefore).TotalSeconds;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"  {levels.Count * passes} plays, wall {wall.Elapsed.TotalSeconds:0.00} s, physics step {physics.TotalSeconds:0.00} s, GC collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}"));
        Console.WriteLine(string.Create(inv, $"levelplay game-seconds={gameSeconds:0.0} cpu-seconds={cpuSeconds:0.00} ratio={gameSeconds / cpuSeconds:0}× physics-share={100 * physics.TotalSeconds / cpuSeconds:0}%"));
        return 0;
    }

    private static bool Failed(List<LevelOutcome> outcomes)
    {
        var lost = outcomes.Where(o => !o.Won || o.Stars != 3).ToList();
        foreach (var outcome in lost)
        {
            Console.Error.WriteLine("levelplay: " + outcome);
        }

        return lost.Count > 0;
    }
}
