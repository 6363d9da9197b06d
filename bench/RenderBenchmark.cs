using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Raylib;
using Engine.Rendering;
using Raylib_cs;
using Tessel;
using Tintrill.Content;
using Tintrill.Shell;
using Tintrill.Water;
using RL = Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// What a frame's drawing costs on the main thread: level 1 of the game in a real window (run it under
/// Xvfb), with a basin beside the level filled by pipes until N drops are live, vsync and frame pacing
/// off. Per frame it takes the main thread's own CPU time (not the wall clock, so that the software
/// rasteriser's threads and other processes do not count) of the drawer building and submitting its draw
/// calls (submit) and of the whole draw including the buffer swap (frame); the game's step is not counted.
/// The moving case keeps N drops falling in eight streams that never settle (a drop that reaches the
/// bottom of the view comes out again under a pipe), beside the same scene without drops (empty).
/// </summary>
internal static class RenderBenchmark
{
    private const int PipeCount = 8;

    public static int Run(string[] args)
    {
        int[] counts = [0, 1000, 2000];
        var width = 540;
        var height = 960;
        var frames = 300;
        var breakdown = false;
        var movingOnly = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--quick":
                    frames = 60;
                    break;
                case "--breakdown":
                    breakdown = true;
                    break;
                case "--moving":
                    movingOnly = true;
                    break;
                case "--n" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n >= 0:
                    counts = [n];
                    i++;
                    break;
                case "--size" when i + 1 < args.Length && TryParseSize(args[i + 1], out width, out height):
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"render: unknown option {args[i]} (options: --quick, --breakdown, --moving, --n N, --size WxH)");
                    return 2;
            }
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(width, height, "Tintrill render benchmark");
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("render: no window could be opened (run it under xvfb-run)");
            return 1;
        }

        // No frame pacing: EndDrawing returns as soon as the frame is swapped.
        RL.SetTargetFPS(0);
        var summaries = new List<string>();
        using (var fonts = FontSet.Load())
        {
            foreach (var n in movingOnly ? [] : counts)
            {
                // The lever first: every frame drawn whole, then with kept pictures of what is at rest (the game's way).
                var (wholeSubmit, wholeFrame, _) = Measure(fonts, n, frames, width, height, breakdown: false, keepPictures: false);
                var (submit, frame, _) = Measure(fonts, n, frames, width, height, breakdown, keepPictures: true);
                Console.WriteLine($"  N={n}: submit median {submit.Median:F3} ms (p90 {submit.P90:F3}), frame median {frame.Median:F3} ms (p90 {frame.P90:F3}) at {width}x{height}");
                Console.WriteLine($"  lever N={n} kept pictures of shapes and water at rest off -> on: submit {wholeSubmit.Median:F3} -> {submit.Median:F3} ms (p90 {wholeSubmit.P90:F3} -> {submit.P90:F3}), frame {wholeFrame.Median:F3} -> {frame.Median:F3} ms");
                summaries.Add($"render N={n} submit={submit.Median:F2}ms frame={frame.Median:F2}ms");
            }

            // Moving water: what N drops that never settle add to the same scene's empty frame.
            // Each N beside an empty frame measured just before it (the first case of a run is the slowest), and
            // the quads' way first (the lever).
            foreach (var n in counts)
            {
                if (n == 0)
                {
                    continue;
                }

                var (quads, _, _) = Measure(fonts, n, frames, width, height, breakdown: false, keepPictures: true, moving: true, points: false);
                var (empty, _, _) = Measure(fonts, 0, frames, width, height, breakdown: false, keepPictures: true, moving: true);
                var (submit, frame, bytes) = Measure(fonts, n, frames, width, height, breakdown, keepPictures: true, moving: true);
                var added = submit.Median - empty.Median;
                Console.WriteLine($"  lever moving N={n} drops as quads -> one point each: submit {quads.Median:F3} -> {submit.Median:F3} ms (p90 {quads.P90:F3} -> {submit.P90:F3})");
                Console.WriteLine($"  moving N={n}: submit median {submit.Median:F3} ms (p90 {submit.P90:F3}), frame median {frame.Median:F3} ms, empty {empty.Median:F3} ms: {added:F3} ms added, {added / empty.Median:F2}x the empty frame");
                summaries.Add($"render moving N={n} submit={submit.Median:F2}ms empty={empty.Median:F2}ms added={added / empty.Median:F2}x bytes/frame={bytes}");
            }
        }

        RL.CloseWindow();
        foreach (var line in summaries)
        {
            Console.WriteLine(line);
        }

        return 0;
    }

    private static (Stats Submit, Stats Frame, long BytesPerFrame) Measure(FontSet fonts, int n, int frames, int width, int height, bool breakdown, bool keepPictures, bool moving = false, bool points = true)
    {
        var root = RepositoryRoot.Find(AppContext.BaseDirectory) ?? throw new InvalidOperationException("run inside the repository");
        var player = new LevelPlayer(dataFolder: Path.Combine(root, "data"));
        var runtime = player.Runtime;
        runtime.MakeCurrent();
        runtime.ScreenWidth = width;
        runtime.ScreenHeight = height;
        runtime.SetService<ITextMeasurer>(fonts);
        var error = player.Start(1);
        if (error != null)
        {
            throw new InvalidOperationException($"level 1 did not start: {error}");
        }

        // The level's own pipe stays closed (nothing is drawn); a basin below the HUD takes the drops, or
        // for moving water nothing does: they fall through the view and come out under a pipe again.
        var scene = runtime.Scenes.ActiveScene;
        if (!moving)
        {
            WaterDemo.AddBasin(runtime, new Vector2(0, -5.5f), scene, width: 9f, height: 7f);
        }

        var pipes = new List<Tintrill.Items.PipeMix>();
        // The same eight pipes at every N (closed at 0), so that N=0 differs from the others by the drops alone.
        for (var i = 0; i < PipeCount; i++)
        {
            var pipe = WaterDemo.AddPipe(runtime, new Vector2(-4f + (8f / (PipeCount - 1) * i), 3.5f), i % 2 == 0 ? Palette.Blue : Palette.Yellow, waterInterval: 0.02f, waterCount: -1, velocity: 2f, spawnRadius: 0.05f, scene: scene);
            if (n > 0)
            {
                pipe.Open();
            }

            pipes.Add(pipe);
        }

        var rain = moving ? new Rain(pipes) : null;
        Action step = rain == null ? player.Host.Frame : () =>
        {
            rain.Recycle();
            player.Host.Frame();
        };
        Pouring.Until(pipes, n, step);
        using var drawer = new RaylibDrawer(fonts) { CachesStillPictures = keepPictures, DrawsCloudPoints = points };
        var submit = new double[frames];
        var frame = new double[frames];
        var calls = 0;
        long allocated = 0;
        long submittedAt = 0;
        drawer.Submitted = () => submittedAt = ThreadCpu.Now();
        var profile = breakdown ? new DrawProfile(ThreadCpu.Now) : null;
        drawer.Profile = profile;
        for (var f = -240; f < frames; f++)
        {
            step();
            if (f == 0)
            {
                profile?.Reset();
            }

            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = ThreadCpu.Now();
            drawer.Draw(runtime);
            var t1 = ThreadCpu.Now();
            if (f >= 0)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            }

            if (f >= 0)
            {
                submit[f] = (submittedAt - t0) / 1e6;
                frame[f] = (t1 - t0) / 1e6;
                calls = drawer.LastBatchDrawCalls;
            }
        }

        if (profile != null)
        {
            // Means per frame of the main thread's CPU time, each moment in one section only.
            var parts = Enum.GetValues<DrawSection>().Select(s => $"{s}={profile[s] / 1e6 / profile.Frames:F3}");
            Console.WriteLine($"  N={n}: breakdown ms/frame: {string.Join(' ', parts)}");
        }

        if (keepPictures)
        {
            Console.WriteLine($"  N={n}: {WaterDrop.Count} drops live, {calls} batched draw calls in the world passes, {allocated / frames} B allocated per frame, " +
                $"{drawer.LastStillPictures} kept pictures drawn in the last frame, {drawer.StillPictureBuilds} drawn anew over the run, water picture kept in {drawer.KeptTargetFrames} of {frames + 240} frames");
        }
        runtime.SetService<ITextMeasurer>(null);
        return (new Stats(submit), new Stats(frame), allocated / frames);
    }

    /// <summary>Keeps the drops falling: one that fell below the view comes out again just under a pipe, at the pipe's speed.</summary>
    private sealed class Rain(List<Tintrill.Items.PipeMix> pipes)
    {
        private const float Bottom = -9.5f;
        private readonly Random random = new(7);
        private int next;

        public void Recycle()
        {
            var container = Tintrill.Items.PipeMix.WaterContainer;
            if (container == null)
            {
                return;
            }

            for (var i = 0; i < container.ChildCount; i++)
            {
                var drop = container.GetChild(i).Entity.GetComponent<WaterDrop>();
                if (drop?.Rig2D is not { } body || body.Position.Y > Bottom)
                {
                    continue;
                }

                var outlet = pipes[next++ % pipes.Count].Transform.Position2D;
                body.Position = outlet + new Vector2((random.NextSingle() - 0.5f) * 0.5f, -0.3f - (random.NextSingle() * 1.2f));
                body.Velocity = new Vector2(0, -2f);
            }
        }
    }

    /// <summary>The calling thread's CPU time in nanoseconds.</summary>
    private static class ThreadCpu
    {
        private const int ClockThreadCpuTime = 3;

        public static long Now()
        {
            if (OperatingSystem.IsLinux() && ClockGetTime(ClockThreadCpuTime, out var t) == 0)
            {
                return (t.Seconds * 1_000_000_000L) + t.Nanoseconds;
            }

            return (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int ClockGetTime(int clock, out TimeSpec time);

        [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
        private struct TimeSpec
        {
            public long Seconds;
            public long Nanoseconds;
        }
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height) && width >= 64 && height >= 64;
    }

    private sealed class Stats(double[] values)
    {
        private readonly double[] sorted = [.. values.Order()];

        public double Median => sorted[sorted.Length / 2];

        public double P90 => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.9))];
    }
}
