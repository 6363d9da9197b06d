using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Tintrill.Content;
using Tintrill.Drawing;

namespace Bench;

/// <summary>
/// Draws a long zigzag stroke past a few blocks, once to warm the pools and once measured, and reports
/// what a sampled frame of drawing costs and allocates (the target is nothing once the pools are warm).
/// </summary>
internal static class DrawingBenchmark
{
    public static int Run(string[] args)
    {
        var samples = 2000;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--quick":
                    samples = 300;
                    break;
                default:
                    Console.Error.WriteLine($"drawing: unknown option {args[i]} (options: --quick)");
                    return 2;
            }
        }

        var runtime = new Runtime(1);
        GameContent.Register(runtime);
        var pools = runtime.CreateEntity("Pools");
        DrawingContent.AddLinePools(pools.Transform);
        for (var b = 0; b < 4; b++)
        {
            var block = runtime.CreateEntity("Block");
            block.Transform.Position = new Vector3(-3 + (b * 2), -1.5f, 0);
            block.AddComponent<BoxCollider>().Size = new Vector2(0.6f, 0.6f);
        }

        var draw = DrawingContent.BuildScenePart(runtime.Scenes.ActiveScene);
        runtime.Step(1f / 60f);

        Stroke(runtime, draw, samples, out _, out _);
        draw.SetLinePhysics();
        draw.ClearLines();
        runtime.Step(1f / 60f);

        Stroke(runtime, draw, samples, out var bytes, out var ms);
        Console.WriteLine($"  {samples} sampled frames: {ms / samples * 1000:F2} us per DrawLine, {draw.CurrentLine!.Colliders.Count} colliders, ink {draw.InkUsed:F1}");
        Console.WriteLine($"drawing samples={samples} alloc/sample={bytes / (double)samples:F1} B");
        return 0;
    }

    private static void Stroke(Runtime runtime, DrawController draw, int samples, out long bytes, out double ms)
    {
        runtime.MakeCurrent();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < samples; i++)
        {
            // Across the view and back, dipping through the row of blocks every few steps.
            var x = -4f + (8f * MathF.Abs(((i * 0.01f) % 2f) - 1f));
            var y = -1.5f + (0.8f * MathF.Sin(i * 0.3f));
            draw.DrawLine(new Vector3(x, y, 0));
        }

        ms = clock.Elapsed.TotalMilliseconds;
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
