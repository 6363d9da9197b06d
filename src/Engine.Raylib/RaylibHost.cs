using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The desktop window around one game, in the three parts of every raylib program: set up (window, fonts,
/// drawer, audio), loop (feed the pointer, step the frame, whose draw phase draws), shut down (pause for
/// closing, then release everything).
/// </summary>
public sealed class RaylibHost(CommandLineOptions options)
{
    public const string Title = "Tintrill";

    /// <summary>The sound backend, started after the window opens; null runs silently.</summary>
    public IHostAudio? Audio { get; set; }

    /// <summary>The last frame's drawer (for tests and captures).</summary>
    public RaylibDrawer? Drawer { get; private set; }

    /// <summary>Runs the game until the window closes (or the requested frames are done); returns the exit code.</summary>
    public int Run(Runtime runtime, Action<Runtime> start)
    {
        // 1. Set up.
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint);
        RL.InitWindow(options.WindowWidth, options.WindowHeight, Title);
        if (!RL.IsWindowReady())
        {
            Log.Error("The window could not be opened.");
            return 1;
        }

        // Esc belongs to the game, not to raylib's quit.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(60);
        RL.SetWindowMinSize(180, 320);
        if (options.Fullscreen)
        {
            var monitor = RL.GetCurrentMonitor();
            RL.SetWindowSize(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
            RL.ToggleFullscreen();
        }

        using var fonts = FontSet.Load(runtime.GetService<GlyphSet>()?.Codepoints);
        Log.Info($"Text font: {fonts.Source}");
        runtime.SetService<ITextMeasurer>(fonts);
        using var drawer = new RaylibDrawer(fonts);
        Drawer = drawer;
        runtime.Drawer = drawer;
        UpdateScreenSize(runtime);

        // Sound plugs in here: the executable sets Audio before Run.
        Audio?.Start(runtime);

        start(runtime);
        var targetFps = runtime.TargetFrameRate;
        RL.SetTargetFPS(targetFps);

        // 2. Loop.
        var exitCode = 0;
        var paused = false;
        var frame = 0;
        while (!RL.WindowShouldClose())
        {
            UpdateScreenSize(runtime);
            FeedPointer(runtime);
            if (runtime.TargetFrameRate != targetFps)
            {
                targetFps = runtime.TargetFrameRate;
                RL.SetTargetFPS(targetFps);
            }

            var shouldPause = !RL.IsWindowFocused() || RL.IsWindowMinimized();
            if (shouldPause != paused)
            {
                paused = shouldPause;
                runtime.SetApplicationPause(paused);
            }

            var last = options.Frames is { } n && frame == n - 1;
            if (last && options.ScreenshotPath != null)
            {
                drawer.CapturePath = options.ScreenshotPath;
            }

            // Counted runs (screenshots) step exactly 1/60 s so that the same frame comes out every time.
            runtime.Step(options.Frames != null ? 1f / 60f : RL.GetFrameTime());
            Audio?.Update();
            frame++;
            if (last)
            {
                if (options.ScreenshotPath != null && !drawer.CaptureSucceeded)
                {
                    exitCode = 1;
                }

                break;
            }
        }

        // 3. Shut down: closing counts as going to the background, so the game saves.
        runtime.SetApplicationPause(true);
        Audio?.Stop();
        runtime.Drawer = null;
        Drawer = null;
        drawer.Dispose();
        runtime.SetService<ITextMeasurer>(null);
        fonts.Dispose();
        RL.CloseWindow();
        return exitCode;
    }

    private static void UpdateScreenSize(Runtime runtime)
    {
        // The render size, not the screen size: on HiDPI displays they differ.
        runtime.ScreenWidth = Math.Max(1, RL.GetRenderWidth());
        runtime.ScreenHeight = Math.Max(1, RL.GetRenderHeight());
        var scale = RL.GetWindowScaleDPI().Y;
        runtime.ScreenDpi = 96f * (scale > 0f ? scale : 1f);
    }

    private static void FeedPointer(Runtime runtime)
    {
        var mouse = RL.GetMousePosition();
        var sw = Math.Max(1, RL.GetScreenWidth());
        var sh = Math.Max(1, RL.GetScreenHeight());
        var scale = new Vector2(runtime.ScreenWidth / (float)sw, runtime.ScreenHeight / (float)sh);
        runtime.Pointer.FeedDevice(RL.IsMouseButtonDown(MouseButton.Left), mouse * scale);
    }
}
