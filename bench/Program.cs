using Bench;

// Headless benchmarks of our own. The first argument names the benchmark; each prints its details and
// ends with one summary line per case.
var benchmarks = new Dictionary<string, Func<string[], int>>(StringComparer.Ordinal)
{
    ["physics"] = PhysicsBenchmark.Run,
    ["cups"] = CupsBenchmark.Run,
    ["drawing"] = DrawingBenchmark.Run,
    ["water"] = WaterBenchmark.Run,
    ["levelstart"] = LevelStartBenchmark.Run,
    ["render"] = RenderBenchmark.Run,
    ["frame"] = FrameBenchmark.Run,
    ["levelplay"] = LevelPlayBenchmark.Run,
    ["pieces"] = PiecesBenchmark.Run,
    ["firstframe"] = FirstFrameBenchmark.Run,
    ["generated"] = GeneratedBenchmark.Run,
};

if (args.Length == 0 || !benchmarks.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: dotnet run -c Release --project bench -- <{string.Join("|", benchmarks.Keys)}> [options]");
    return 2;
}

return run(args[1..]);
