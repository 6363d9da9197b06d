using System.Diagnostics;
using Tessel;
using Tintrill.Shell;

namespace Bench;

/// <summary>
/// Headless level play as the level verifier and a solver do it: every shipped level played by its hint
/// in a fresh game (<see cref="LevelVerifier.Run"/>), once to warm up, then timed. Game seconds are the
/// game time the plays ran (start, tracing and the water, every frame); CPU seconds the process's CPU time
/// over the timed pass (every thread: the compiler's and the collector's too); the ratio is game time over
/// CPU time; the physics share is the time spent inside the physics step
/// (<see cref="Engine.Physics.PhysicsWorld.StepTime"/>) over that CPU time. The physics step is the floor:
/// what lies above it is the game's own cost.
/// </summary>
/// <remarks>
/// The plays run in a process of their own with the level builder's runtime settings (its project file:
/// no compiler tiers, the server collector on one heap), which the other benchmarks do not share: with
/// tiers the background compiler is still recompiling hot code a pass after the warm-up, and the figure
/// would measure the compiler rather than the play.
/// </remarks>
internal static class LevelPlayBenchmark
{
    private const string InProcess = "--in-process";

    // The level builder's runtime settings (tools/LevelBuilder/LevelBuilder.csproj), as the runtime reads them from the environment.
    private static readonly (string Name, string Value)[] LevelBuilderRuntime =
    [
        ("DOTNET_TieredCompilation", "0"),
        ("DOTNET_gcServer", "1"),
        ("DOTNET_GCHeapCount", "1"),
        ("DOTNET_gcConcurrent", "0"),
    ];

    public static int Run(string[] args)
    {
        var passes = 1;
        var here = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--passes" && i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p > 0)
            {
                passes = p;
                i++;
            }
            else if (args[i] == InProcess)
            {
                here = true;
            }
            else
            {
                Console.Error.WriteLine($"levelplay: unknown option {args[i]} (options: --passes P, {InProcess} to play with this process's own runtime settings)");
                return 2;
            }
        }

        return here ? Play(passes) : InChild(args);
    }

    private static int InChild(string[] args)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no path of this process");
        var start = new ProcessStartInfo(self) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(LevelPlayBenchmark).Assembly.Location);
        }

        start.ArgumentList.Add("levelplay");
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.ArgumentList.Add(InProcess);
        foreach (var (name, value) in LevelBuilderRuntime)
        {
            start.Environment[name] = value;
        }

        using var child = Process.Start(start) ?? throw new InvalidOperationException("the plays' process did not start");
        child.WaitForExit();
        return child.ExitCode;
    }

    private static int Play(int passes)
    {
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
        var allocated = GC.GetTotalAllocatedBytes();
        var paused = GC.GetTotalPauseDuration();
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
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
        var plays = levels.Count * passes;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"  {plays} plays: wall {wall.Elapsed.TotalSeconds:0.00} s, physics step {physics.TotalSeconds:0.00} s, GC pauses {(GC.GetTotalPauseDuration() - paused).TotalSeconds:0.00} s, {(GC.GetTotalAllocatedBytes() - allocated) / 1024.0 / plays:0} KB allocated a play, {System.Runtime.JitInfo.GetCompiledMethodCount() - compiled} methods compiled in the timed passes"));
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
