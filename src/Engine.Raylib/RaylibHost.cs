using System.Numerics;
using Engine.Core;
using Engine.Input;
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

    /// <summary>The window never draws more often than this, vsync or not.</summary>
    public const int MaxFramesPerSecond = 60;

    private const string NoWindowSentence = "Tintrill: the game window could not be opened; " + DisplayCheck.HeadlessHint + ".";

    /// <summary>
    /// The game draws in framebuffer pixels (the render size). raylib's high-DPI flag is asked for on macOS
    /// only, where it gives the window a framebuffer at the display's pixels. On Windows and X11 the flag
    /// also fixes a scale of framebuffer over requested size when the window opens and puts it into every
    /// frame's matrix: a window that the window manager made smaller than asked (1920 × 1080 on a 1920 ×
    /// 1080 screen, less its title bar) drew the whole game squeezed by that ratio, with a band of the
    /// clearing colour along the bottom, through every resize and full screen. There the game sizes the
    /// window by the display's scale itself (<see cref="WindowPlacement.AtDisplayScale"/>).
    /// </summary>
    private static readonly ConfigFlags WindowFlags = ConfigFlags.ResizableWindow | (OperatingSystem.IsMacOS() ? ConfigFlags.HighDpiWindow : 0);

    /// <summary>The device keys behind each key the game listens to.</summary>
    private static readonly (Key Key, KeyboardKey Device)[] KeyMap =
    [
        (Key.Escape, KeyboardKey.Escape),
        (Key.Enter, KeyboardKey.Enter),
        (Key.Enter, KeyboardKey.KpEnter),
        (Key.Space, KeyboardKey.Space),
        (Key.R, KeyboardKey.R),
        (Key.H, KeyboardKey.H),
        (Key.L, KeyboardKey.L),
        (Key.F11, KeyboardKey.F11),
        (Key.LeftAlt, KeyboardKey.LeftAlt),
        (Key.RightAlt, KeyboardKey.RightAlt),
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.PageUp, KeyboardKey.PageUp),
        (Key.PageDown, KeyboardKey.PageDown),
        (Key.Z, KeyboardKey.Z),
        (Key.Y, KeyboardKey.Y),
        (Key.LeftControl, KeyboardKey.LeftControl),
        (Key.RightControl, KeyboardKey.RightControl),
        (Key.Delete, KeyboardKey.Delete),
    ];

    /// <summary>Keys down at any poll since the last frame: a tap between two frames still presses.</summary>
    private readonly bool[] keysSeen = new bool[Keyboard.KeyCount];

    /// <summary>The sound backend, started after the window opens; null runs silently.</summary>
    public IHostAudio? Audio { get; set; }

    /// <summary>Asked once after every frame; true ends the loop as if the window were closed (benchmarks).</summary>
    public Func<bool>? StopWhen { get; set; }

    private bool multisampled;

    /// <summary>The last frame's drawer (for tests and captures).</summary>
    public RaylibDrawer? Drawer { get; private set; }

    /// <summary>Runs the game until the window closes (or the requested frames are done); returns the exit code.</summary>
    public int Run(Runtime runtime, Action<Runtime> start)
    {
        // 1. Set up.
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var settings = SettingsStore.Of(runtime);
        var remembered = WindowPlacement.Read(settings);
        var placement = WindowPlacement.Choose(options, remembered);
        if (!OpenWindow(placement))
        {
            return 1;
        }

        // The display's scale is known once a window is open: a first window is made that much larger.
        placement = placement.AtDisplayScale(DisplayScale(), options.WindowSizeGiven || remembered != null, DesktopWindow.Displays());

        // Esc belongs to the game, not to raylib's quit.
        RL.SetExitKey(KeyboardKey.Null);

        // The game's own icon in the title bar and the task switcher.
        WindowIcon.Apply();

        // The pacer below holds the frame rate (raylib's own wait would not look at input meanwhile).
        RL.SetTargetFPS(0);
        var pacer = new FramePacer();
        RL.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        var window = new DesktopWindow(placement);
        window.Apply(placement);
        runtime.SetService<IWindowControl>(window);

        using var fonts = FontSet.Load(runtime.GetService<GlyphSet>()?.Codepoints);
        Log.Info($"Text font: {fonts.Source}");
        runtime.SetService<ITextMeasurer>(fonts);
        // Kept pictures have no multisampling: where the window has it, every frame is drawn whole.
        using var drawer = new RaylibDrawer(fonts) { CachesStillPictures = !multisampled && !options.RedrawAll };
        Drawer = drawer;
        runtime.Drawer = drawer;
        UpdateScreenSize(runtime);

        // Sound plugs in here: the executable sets Audio before Run.
        Audio?.Start(runtime);

        start(runtime);

        // 2. Loop.
        var exitCode = 0;
        var paused = false;
        var frame = 0;
        while (!RL.WindowShouldClose() && !runtime.IsQuitRequested)
        {
            UpdateScreenSize(runtime);
            FeedPointer(runtime);
            FeedKeys(runtime, frame);
            ScriptedDrags.Feed(runtime, options.ScriptedDrags, frame);
            var shouldPause = !RL.IsWindowFocused() || RL.IsWindowMinimized();
            if (shouldPause != paused)
            {
                paused = shouldPause;
                if (paused)
                {
                    runtime.Keyboard.ReleaseAll();
                }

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
            pacer.WaitForNextFrame(FrameRate(runtime), () =>
            {
                PollPointer(runtime);
                PollKeys();
            });
            frame++;
            if (StopWhen?.Invoke() == true)
            {
                break;
            }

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
        window.Remembered().Write(settings);
        settings.Save();
        runtime.SetService<IWindowControl>(null);
        Audio?.Stop();
        if (drawer.CachesStillPictures)
        {
            Log.Info($"Kept pictures: {drawer.StillPictureBuilds} drawn anew; the water's picture kept in {drawer.KeptTargetFrames} of {frame} frames.");
        }

        runtime.Drawer = null;
        Drawer = null;
        drawer.Dispose();
        runtime.SetService<ITextMeasurer>(null);
        fonts.Dispose();
        RL.CloseWindow();
        return exitCode;
    }

    /// <summary>
    /// Opens the window; where a graphics card draws it, with vsync and 4× multisampling. On a display
    /// without one (Xvfb, a server without a driver) the CPU makes every pixel: multisampling there about
    /// doubles what an idle level costs, and its stand-in for vsync beats against the frame pacer (about
    /// 42 fps instead of 60), so both stay off. raylib takes these settings only before the window opens,
    /// hence the question first.
    /// </summary>
    private bool OpenWindow(WindowPlacement placement)
    {
        if (DisplayCheck.FindProblem() is { } noDisplay)
        {
            Log.Error("No window: " + noDisplay);
            Console.Error.WriteLine(noDisplay);
            return false;
        }

        var graphicsCard = DisplayCheck.OffersDirectRendering != false && Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is null or "" or "0";
        RL.SetConfigFlags(WindowFlags | (graphicsCard ? ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint : 0));
        multisampled = graphicsCard;
        RL.InitWindow(placement.Width, placement.Height, Title);
        DisplayCheck.ReleaseProbe();
        if (!RL.IsWindowReady())
        {
            Log.Error("The window could not be opened.");
            Console.Error.WriteLine(NoWindowSentence);
            return false;
        }

        Log.Info($"Renderer: {GlRenderer.Name() ?? "unknown"}; {(graphicsCard ? "vsync and multisampling on" : "no graphics card draws this display: vsync and multisampling off")}");
        return true;
    }

    /// <summary>
    /// The display's scale as raylib reports it (1 on an ordinary display, 1.5 or 2 on a high-DPI one); on
    /// macOS 1, since there window sizes are in points the system scales already.
    /// </summary>
    private static float DisplayScale()
    {
        var scale = RL.GetWindowScaleDPI();
        return OperatingSystem.IsMacOS() || !float.IsFinite(scale.Y) || scale.Y <= 0f ? 1f : scale.Y;
    }

    /// <summary>The game's frame rate (60 unless it asks for fewer), never above <see cref="MaxFramesPerSecond"/>.</summary>
    private static int FrameRate(Runtime runtime) => runtime.TargetFrameRate is > 0 and < MaxFramesPerSecond ? runtime.TargetFrameRate : MaxFramesPerSecond;

    /// <summary>Reads the mouse between frames, so that every press and release reaches the pointer.</summary>
    private static void PollPointer(Runtime runtime)
    {
        RL.PollInputEvents();
        runtime.Pointer.FeedDeviceChange(RL.IsMouseButtonDown(MouseButton.Left), DevicePointer(runtime));
    }

    /// <summary>Notes the keys down at this poll (between frames).</summary>
    private void PollKeys()
    {
        foreach (var (key, device) in KeyMap)
        {
            keysSeen[(int)key] |= RL.IsKeyDown(device) || RL.IsKeyPressed(device);
        }
    }

    /// <summary>Each key is held when any of its device keys is down now or was at a poll since the last frame; the command line's keys join in.</summary>
    private void FeedKeys(Runtime runtime, int frame)
    {
        PollKeys();
        foreach (var (key, at) in options.ScriptedKeys)
        {
            keysSeen[(int)key] |= at == frame + 1;
        }

        for (var i = 0; i < keysSeen.Length; i++)
        {
            runtime.Keyboard.SetRaw((Key)i, keysSeen[i]);
        }

        Array.Clear(keysSeen);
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
        runtime.Pointer.FeedDevice(RL.IsMouseButtonDown(MouseButton.Left), DevicePointer(runtime));
        if (!runtime.Pointer.ScriptedInput)
        {
            runtime.Pointer.AddScroll(RL.GetMouseWheelMove());
        }
    }

    /// <summary>The cursor in render pixels (the screen size and the render size differ on HiDPI displays).</summary>
    private static Vector2 DevicePointer(Runtime runtime)
    {
        var sw = Math.Max(1, RL.GetScreenWidth());
        var sh = Math.Max(1, RL.GetScreenHeight());
        return RL.GetMousePosition() * new Vector2(runtime.ScreenWidth / (float)sw, runtime.ScreenHeight / (float)sh);
    }
}
