using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Tintrill.Content;
using Tintrill.Items;
using Tintrill.Shell;
using Tintrill.Water;

namespace Bench;

/// <summary>
/// The cost of judging: cups from their template, each holding water of the wrong colour so that they
/// keep judging every frame, in a scene at rest. Reports the judging time per frame (the cups' updates
/// alone, measured as the difference to the same scene without cups' judging) and what a frame allocates
/// once warm (the target is nothing).
/// </summary>
internal static class CupsBenchmark
{
    public static int Run(string[] args)
    {
        var cups = 12;
        var frames = 600;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--quick":
                    frames = 120;
                    break;
                case "--cups" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0:
                    cups = n;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"cups: unknown option {args[i]} (options: --quick, --cups N)");
                    return 2;
            }
        }

        var judging = Measure(cups, frames, judge: true);
        var idle = Measure(cups, frames, judge: false);
        var perCupUs = (judging.FrameMs - idle.FrameMs) * 1000.0 / cups;
        Console.WriteLine($"  cups={cups} drops={judging.Drops}: frame {judging.FrameMs:F3} ms (without judging {idle.FrameMs:F3} ms), judging ~{perCupUs:F1} us per cup");
        Console.WriteLine($"cups: {judging.BytesPerFrame:F0} B allocated per frame once warm");
        return 0;
    }

    private static (double FrameMs, double BytesPerFrame, int Drops) Measure(int cupCount, int frames, bool judge)
    {
        var host = new HeadlessHost();
        var runtime = host.Runtime;
        var app = ApplicationScene.BuildHeadless(runtime);
        var wrong = Array.IndexOf(app.ColorTemplate!.ColorNames, Palette.Yellow);
        var glasses = new List<Glass>();
        var drops = 0;
        for (var c = 0; c < cupCount; c++)
        {
            var at = new Vector2(-4.5f + ((c % 6) * 1.6f), -3f + ((c / 6) * 2f));
            var glass = WaterDemo.AddCup(runtime, "red", at);
            glass.Enabled = judge;
            glasses.Add(glass);

            // A packed bed of static drops inside the cup, so every sample query finds water.
            for (var y = -0.5f; y < 0.4f; y += 0.18f)
            {
                for (var x = -0.36f; x <= 0.37f; x += 0.18f)
                {
                    WaterDemo.AddDrop(runtime, at + new Vector2(x, y), wrong, Engine.Core.Color.White, dynamic: false);
                    drops++;
                }
            }
        }

        host.RunFrames(120);
        var watch = Stopwatch.StartNew();
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(frames);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        watch.Stop();
        if (judge && glasses.Exists(g => g.Volume != 0f || g.IsSmiling))
        {
            throw new InvalidOperationException("a cup of wrong-coloured water was judged filled");
        }

        return (watch.Elapsed.TotalMilliseconds / frames, bytes / (double)frames, drops);
    }
}
