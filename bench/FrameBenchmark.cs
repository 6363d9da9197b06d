using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Raylib;
using Tessel;
using Tintrill.Progress;
using Tintrill.Shell;
using Vexa;

namespace Bench;

/// <summary>
/// What the game costs the machine while nobody touches it: the game as the player starts it (the real
/// window host with its frame pacing, the audio backend), for 10 s of wall time after a settling, in three
/// cases: level 1 of a new player, the menu of a player who finished level 1, and level 1 with the window
/// unfocused (the game pauses after 2 s; the settling waits for its panel). Cores is the process's CPU time
/// (every thread, the software rasteriser's too) over the wall time; fps is frames over the wall time,
/// drawn the frames drawn and swapped a second. Run it under Xvfb.
/// </summary>
internal static class FrameBenchmark
{
    private enum Case
    {
        Level,
        Menu,
        Unfocused,
    }

    public static int Run(string[] args)
    {
        var seconds = 10.0;
        Case[] cases = [Case.Level, Case.Menu, Case.Unfocused];
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s) && s > 0:
                    seconds = s;
                    i++;
                    break;
                case "--case" when i + 1 < args.Length && Enum.TryParse<Case>(args[i + 1], true, out var c):
                    cases = [c];
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"frame: unknown option {args[i]} (options: --seconds S, --case level|menu|unfocused)");
                    return 2;
            }
        }

        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "" && Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is null or "")
        {
            Console.Error.WriteLine("frame: no display (run it under xvfb-run)");
            return 1;
        }

        foreach (var c in cases)
        {
            var code = RunCase(c, seconds);
            if (code != 0)
            {
                return code;
            }
        }

        return 0;
    }

    private static int RunCase(Case which, double seconds)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "tintrill-frame-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            var process = Process.GetCurrentProcess();
            var clock = Stopwatch.StartNew();

            // Away, the game pauses after 2 s and its panel comes in: the figure is of the quiet that follows.
            var settleSeconds = which == Case.Unfocused ? 3.5 : 1.0;
            var measuring = false;
            var unfocused = false;
            var frames = 0;
            var drawnStart = 0;
            var drawn = 0;
            var cpuStart = TimeSpan.Zero;
            var wallStart = 0.0;
            double wall = 0;
            TimeSpan cpu = TimeSpan.Zero;

            SecurePrefs.ResetForTests();
            var runtime = new Runtime(1);
            var host = new RaylibHost(new CommandLineOptions()) { Audio = new RaylibHostAudio() };
            host.StopWhen = () =>
            {
                var now = clock.Elapsed.TotalSeconds;
                if (which == Case.Unfocused && !unfocused)
                {
                    unfocused = true;
                    TakeFocusAway();
                }

                if (!measuring)
                {
                    if (now >= settleSeconds)
                    {
                        measuring = true;
                        process.Refresh();
                        cpuStart = process.TotalProcessorTime;
                        wallStart = now;
                        drawnStart = host.FramesDrawn;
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
                drawn = host.FramesDrawn - drawnStart;
                return true;
            };

            // The shipped levels of the repository: the benchmark's own folder holds none.
            var levels = Path.Combine(RepositoryRoot.Find(AppContext.BaseDirectory) ?? ".", "data");
            var code = host.Run(runtime, r =>
            {
                ApplicationScene.Open(r, dataDir, levels, startsGame: true);
                if (which == Case.Menu)
                {
                    // A player who has finished level 1 starts at the menu.
                    Level.Complete(1, 3, 10f);
                }
            });
            if (code != 0 || wall <= 0)
            {
                Console.Error.WriteLine("frame: the window did not run");
                return 1;
            }

            var name = which.ToString().ToLowerInvariant();
            Console.WriteLine($"  {name}: {frames} frames ({drawn} drawn) in {wall:F2} s, {cpu.TotalSeconds:F2} s of CPU on {Environment.ProcessorCount} cores");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame idle {name} cores={cpu.TotalSeconds / wall:F3} fps={frames / wall:F1} drawn={drawn / wall:F1}"));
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

    /// <summary>Gives the display's input focus to nobody, as another program taking it would (on X11; elsewhere nothing happens).</summary>
    private static void TakeFocusAway()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            var display = XOpenDisplay(null);
            if (display == 0)
            {
                return;
            }

            XSetInputFocus(display, 0, 0, 0);
            XFlush(display);
            XCloseDisplay(display);
        }
        catch (DllNotFoundException)
        {
        }
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XSetInputFocus(nint display, nuint focus, int revertTo, nuint time);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
