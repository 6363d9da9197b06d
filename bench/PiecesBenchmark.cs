using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Tintrill.Content;
using Tintrill.Items;
using Tintrill.Kinds;
using Tintrill.Water;

namespace Bench;

/// <summary>
/// What the water pieces (filter, fan, portal pair, sponge, drain) cost per fixed step at N drops: the
/// plain pour of N drops into a basin against the same pour with one of each piece in view beside it
/// (each still looks at every drop, every step), timed while the last drops pour in and the water moves,
/// and once it has settled; then the basin where every piece works on the water
/// (<see cref="PiecesDemo.AddWorks"/>), with what a step allocates once warm (the target is nothing).
/// </summary>
internal static class PiecesBenchmark
{
    public static int Run(string[] args)
    {
        var n = 1000;
        var frames = 600;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--quick":
                    frames = 120;
                    break;
                case "--n" when i + 1 < args.Length && int.TryParse(args[i + 1], out var count) && count > 0:
                    n = count;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"pieces: unknown option {args[i]} (options: --quick, --n N)");
                    return 2;
            }
        }

        // In turn, twice each, so that a machine's drift shows as a spread rather than as a difference.
        var plain = new List<(double Moving, double Settled, double Bytes)>();
        var beside = new List<(double Moving, double Settled, double Bytes)>();
        for (var round = 0; round < 2; round++)
        {
            plain.Add(Measure(n, frames, pieces: false));
            beside.Add(Measure(n, frames, pieces: true));
        }

        var (workMedian, workBytes) = AtWork(n, frames);
        string Rounds(List<(double Moving, double Settled, double Bytes)> r) =>
            $"moving {r.Min(m => m.Moving):F3} ms, settled {r.Min(m => m.Settled):F3} ms (rounds {string.Join(", ", r.Select(m => $"{m.Moving:F3}/{m.Settled:F3}"))})";
        var ratio = beside.Min(m => m.Moving) / plain.Min(m => m.Moving);
        var bytes = Math.Max(beside.Max(m => m.Bytes), workBytes);
        Console.WriteLine($"  N={n} plain pour: step median {Rounds(plain)}");
        Console.WriteLine($"  N={n} with the pieces in view: step median {Rounds(beside)}");
        Console.WriteLine($"  N={n} every piece at work in the water: step median {workMedian:F3} ms, {workBytes:F0} B/step");
        Console.WriteLine($"pieces: in view {ratio:P1} of the plain pour's step while the water moves at {n} drops " +
            $"(+{(beside.Min(m => m.Settled) - plain.Min(m => m.Settled)) * 1000:F0} us a step once it has settled); {bytes:F0} B allocated per step once warm");
        return 0;
    }

    private static (double Moving, double Settled, double Bytes) Measure(int n, int frames, bool pieces)
    {
        var host = new HeadlessHost();
        var runtime = host.Runtime;
        WaterDemo.NewWorld(runtime, Palette.CreateColorTemplate());
        WaterDemo.AddBasin(runtime, Vector2.Zero, width: 8f, height: 8f);
        if (pieces)
        {
            PiecesDemo.Register(runtime);
            PiecesDemo.Add<FilterItem>(runtime, ItemKinds.Filter, new Vector2(7f, 7f), 0f, "{\"colorDataName\":\"yellow\",\"colorDataIndex\":1,\"width\":2,\"height\":0.5}");
            PiecesDemo.Add<FanItem>(runtime, ItemKinds.Fan, new Vector2(7f, 0f), 0f, "{\"length\":4,\"width\":1.2,\"strength\":25}");
            var a = PiecesDemo.Add<PortalItem>(runtime, ItemKinds.Portal, new Vector2(9f, 5f), 0f, "{\"radius\":0.6,\"links\":[\"b\"]}");
            var b = PiecesDemo.Add<PortalItem>(runtime, ItemKinds.Portal, new Vector2(9f, 2f), 0f, "{\"radius\":0.6,\"links\":[\"a\"]}");
            PiecesDemo.Link(a, b);
            PiecesDemo.Add<SpongeItem>(runtime, ItemKinds.Sponge, new Vector2(-7f, 0.3f), 0f, "{\"capacity\":30,\"width\":1.4,\"height\":0.6}").Body!.IsKinematic = true;
            PiecesDemo.Add<DrainItem>(runtime, ItemKinds.Drain, new Vector2(-7f, 3f), 0f, "{\"width\":1}");
        }

        var pipes = new List<PipeMix>();
        for (var i = 0; i < 8; i++)
        {
            pipes.Add(WaterDemo.AddPipe(runtime, new Vector2(-3.5f + i, 9f), "blue", waterInterval: 0.05f, waterCount: -1));
        }

        // Poured until all but the last 200 drops are out, then timed while those pour in and the water moves
        // (the pool still grows then, so what a step allocates is read once the water has settled).
        pipes.ForEach(p => p.Open());
        Pouring.Until(pipes, n - 200, host.Frame);
        pipes.ForEach(p => p.Open());
        var moving = Steps(host, 0, 120, null);
        Pouring.Until(pipes, n, host.Frame);
        var settled = Steps(host, 600, frames, null);
        return (moving.Median, settled.Median, settled.BytesPerStep);
    }

    private static (double Median, double BytesPerStep) AtWork(int n, int frames)
    {
        var host = new HeadlessHost();
        var runtime = host.Runtime;
        WaterDemo.NewWorld(runtime, Palette.CreateColorTemplate());
        var (pipes, sponge) = PiecesDemo.AddWorks(runtime, Vector2.Zero, n);
        pipes.ForEach(p => p.Open());
        host.RunUntil(() => pipes.Take(8).All(p => p.WaterCount == 0), 30f);
        return Steps(host, 360, frames, frame =>
        {
            if (frame % 30 == 0)
            {
                sponge.Body!.Rotation = frame % 60 == 0 ? 0f : 90f;
            }
        });
    }

    private static (double Median, double BytesPerStep) Steps(HeadlessHost host, int warm, int frames, Action<int>? before)
    {
        for (var i = 0; i < warm; i++)
        {
            before?.Invoke(i);
            host.Frame();
        }

        var times = new double[frames];
        long bytes = 0;
        for (var i = 0; i < frames; i++)
        {
            before?.Invoke(warm + i);
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            host.Frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
        }

        Array.Sort(times);
        return (times[frames / 2], bytes / (double)frames);
    }
}
