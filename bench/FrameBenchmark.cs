using System.Diagnostics;
using Engine.Core;
using Engine.Raylib;
using Tessel;
using Tintrill.Shell;

namespace Bench;

/// <summary>
/// What an idle level costs the machine: the game as the player starts it (the real window host with its
/// frame pacing, the audio backend, level 1 of a new player), nobody touching it, for 10 s of wall time
/// after a 1 s settling. Cores is the process's CPU time (every thread, the software rasteriser's too)
/// over the wall time; fps is frames over the wall time. Run it under Xvfb.
/// </summary>
internal static class FrameBenchmark
{
    public static int Run(string[] args)
    {
        var seconds = 10.0;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0:
                    seconds = s;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"frame: unknown option {args[i]} (options: --seconds S)");
                    return 2;
            }
        }

        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "" && Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is null or "")
        {
            Console.Error.WriteLine("frame: no display (run it under xvfb-run)");
            return 1;
        }

        var dataDir = Path.Combine(Path.GetTempPath(), "tintrill-frame-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            var process = Process.GetCurrentProcess();
            var clock = Stopwatch.StartNew();
            const double settleSeconds = 1.0;
            var measuring = false;
            var frames = 0;
            var cpuStart = TimeSpan.Zero;
            var wallStart = 0.0;
            double wall = 0;
            TimeSpan cpu = TimeSpan.Zero;

            var runtime = new Runtime(1);
            var host = new RaylibHost(new CommandLineOptions()) { Audio = new RaylibHostAudio() };
            host.StopWhen = () =>
            {
                var now = clock.Elapsed.TotalSeconds;
                if (!measuring)
                {
                    if (now >= settleSeconds)
                    {
                        measuring = true;
                        process.Refresh();
                        cpuStart = process.TotalProcessorTime;
                        wallStart = now;
                    }

                    return false;
                }

                frames++;
                if (now - wallStart < seconds)
                {
                    return false;
                }

                process.Refresh();
                cpu = process.TotalProcessorTime - cpuStart;
                wall = now - wallStart;
                return true;
            };

            // The shipped levels of the repository: the benchmark's own folder holds none.
            var levels = Path.Combine(RepositoryRoot.Find(AppContext.BaseDirectory) ?? ".", "data");
            var code = host.Run(runtime, r => ApplicationScene.Open(r, dataDir, levels, startsGame: true));
            if (code != 0 || wall <= 0)
            {
                Console.Error.WriteLine("frame: the window did not run");
                return 1;
            }

            var cores = cpu.TotalSeconds / wall;
            var fps = frames / wall;
            Console.WriteLine($"  {frames} frames in {wall:F2} s, {cpu.TotalSeconds:F2} s of CPU on {Environment.ProcessorCount} cores");
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"frame idle cores={cores:F2} fps={fps:F1}"));
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
