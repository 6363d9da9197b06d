using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Bench;

/// <summary>
/// Pours N circles of radius 0.1 into a cup on a ground line and compares the cost of a step through the
/// engine layer with the same scene stepped in the bare solver; also counts what the drops' circle
/// queries allocate per step (the target is nothing).
/// </summary>
internal static class PhysicsBenchmark
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        var warmSteps = 300;
        var measuredSteps = 300;
        int[] counts = [300, 1000];
        var queries = true;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--quick":
                    warmSteps = 60;
                    measuredSteps = 60;
                    break;
                case "--no-queries":
                    queries = false;
                    break;
                case "--n" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0:
                    counts = [n];
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"physics: unknown option {args[i]} (options: --quick, --no-queries, --n N)");
                    return 2;
            }
        }

        var summaries = new List<string>();
        foreach (var n in counts)
        {
            var (layer, bare) = Measure(n, warmSteps, measuredSteps, queries);
            var ratio = layer.MedianMs / bare.MedianMs;
            Console.WriteLine(
                $"  N={n}: layer median {layer.MedianMs:F3} ms p99 {layer.P99Ms:F3} ms step alloc {layer.StepBytes:F0} B | " +
                $"bare median {bare.MedianMs:F3} ms p99 {bare.P99Ms:F3} ms step alloc {bare.StepBytes:F0} B | " +
                $"queries {layer.QueryMs:F3} ms for {n} circles");
            summaries.Add($"physics N={n} layer/bare={ratio:F2} alloc/step={layer.QueryBytes:F0}");
        }

        foreach (var line in summaries)
        {
            Console.WriteLine(line);
        }

        return 0;
    }

    /// <summary>Both scenes side by side, stepped in turn, so that whatever else the machine does weighs on both alike.</summary>
    private static (Result Layer, Result Bare) Measure(int n, int warmSteps, int measuredSteps, bool queries)
    {
        var host = new HeadlessHost();
        var world = host.Runtime.Physics;

        // The bare solver has no sleep of ours: compared awake, the two do the same work and the ratio is our layer's cost.
        world.SleepSettledBodies = false;
        var (drops, _) = PourScenario.BuildEngine(host.Runtime, n);
        var (bareWorld, bareDrops) = PourScenario.BuildBare(n);
        var found = new Collider?[16];
        var waterMask = PhysicsLayers.MaskOf(PhysicsLayers.Water);
        for (var s = 0; s < warmSteps; s++)
        {
            host.Frame();
            PourScenario.StepBare(bareWorld, bareDrops, Dt);
        }

        var layerTimes = new double[measuredSteps];
        var bareTimes = new double[measuredSteps];
        long layerBytes = 0;
        long bareBytes = 0;
        long queryBytes = 0;
        double queryMs = 0;
        for (var s = 0; s < measuredSteps; s++)
        {
            // Every drop asks for its neighbours once per step, as the water does.
            var q0 = GC.GetAllocatedBytesForCurrentThread();
            var qt = Stopwatch.GetTimestamp();
            for (var i = 0; queries && i < drops.Count; i++)
            {
                var p = drops[i].Transform.Position;
                world.OverlapCircle(new Vector2(p.X, p.Y), 0.1f, found, waterMask);
            }

            queryMs += Stopwatch.GetElapsedTime(qt).TotalMilliseconds;
            queryBytes += GC.GetAllocatedBytesForCurrentThread() - q0;

            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            host.Frame();
            layerTimes[s] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            layerBytes += GC.GetAllocatedBytesForCurrentThread() - a0;

            a0 = GC.GetAllocatedBytesForCurrentThread();
            t0 = Stopwatch.GetTimestamp();
            PourScenario.StepBare(bareWorld, bareDrops, Dt);
            bareTimes[s] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bareBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
        }

        return (
            new Result(layerTimes, (double)layerBytes / measuredSteps, (double)queryBytes / measuredSteps, queryMs / measuredSteps),
            new Result(bareTimes, (double)bareBytes / measuredSteps, 0, 0));
    }

    private sealed class Result(double[] times, double stepBytes, double queryBytes, double queryMs)
    {
        private readonly double[] sorted = [.. times.Order()];

        public double MedianMs => sorted[sorted.Length / 2];

        public double P99Ms => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];

        public double StepBytes { get; } = stepBytes;

        public double QueryBytes { get; } = queryBytes;

        public double QueryMs { get; } = queryMs;
    }
}
