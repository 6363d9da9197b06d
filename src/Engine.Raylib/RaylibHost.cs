using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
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

    /// <summary>How long the window stays unfocused or minimised before the game pauses; meanwhile it stands still.</summary>
    private const double AwaySecondsBeforePause = 2.0;

    /// <summary>Every this many frames (10 s) the C library's free memory goes back to the system.</summary>
    private const int TrimFrames = 600;

    /// <summary>Frames a second while the window is minimised: the game is paused, the loop only looks for input and close requests.</summary>
    private const int MinimisedFramesPerSecond = 10;

    // A termination signal waiting for the game's thread (its PosixSignal number, 0 for none), and whether a
    // window's loop is there to take it; both are written on the signal's thread.
    private static int pendingSignal;
    private static int hostsRunning;

    private QuietFrames? quiet;

    /// <summary>Presses of each key the game listens to, counted from raylib's queue at one look.</summary>
    private readonly int[] pressesSeen = new int[Keyboard.KeyCount];

    /// <summary>Each key held at this poll: any of its device keys down.</summary>
    private readonly bool[] keysDown = new bool[Keyboard.KeyCount];

    /// <summary>Why the window closes: the first close request seen (null while there is none).</summary>
    private string? closeReason;

    // The left button's presses: those the window's polls showed, and those the X server reported over the
    // window (null where it cannot tell); more of the second are clicks that came and went within one poll.
    private X11ButtonEvents? buttonEvents;
    private long polledPresses;
    private long reportedPresses;
    private bool polledHeld;

    /// <summary>Whether an Alt key was down at the last look.</summary>
    private bool altHeld;

    /// <summary>The sound backend, started after the window opens; null runs silently.</summary>
    public IHostAudio? Audio { get; set; }

    /// <summary>Asked once after every frame; true ends the loop as if the window were closed (benchmarks).</summary>
    public Func<bool>? StopWhen { get; set; }

    private bool multisampled;

    /// <summary>Frames drawn and swapped so far; the others showed the picture already on screen.</summary>
    public int FramesDrawn => quiet?.Drawn ?? 0;

    /// <summary>The last frame's drawer (for tests and captures).</summary>
    public RaylibDrawer? Drawer { get; private set; }

    /// <summary>Runs the game until the window closes (or the requested frames are done); returns the exit code.</summary>
    public int Run(Runtime runtime, Action<Runtime> start)
    {
        Interlocked.Increment(ref hostsRunning);
        try
        {
            return RunWindow(runtime, start);
        }
        finally
        {
            Interlocked.Decrement(ref hostsRunning);
        }
    }

    /// <summary>
    /// Turns a termination signal (SIGTERM, SIGINT) into a close request, as the window's close button makes
    /// one: the game's thread takes it at its next frame and closes as Quit does (nothing is saved on the
    /// signal's thread). With no window running the signal ends the process as it would have.
    /// </summary>
    public static void CloseOnSignal(PosixSignalContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (Volatile.Read(ref hostsRunning) == 0)
        {
            return;
        }

        Interlocked.CompareExchange(ref pendingSignal, (int)context.Signal, 0);
        context.Cancel = true;
    }

    private int RunWindow(Runtime runtime, Action<Runtime> start)
    {
        // 1. Set up.
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var settings = SettingsStore.Of(runtime);
        var remembered = WindowPlacement.Read(settings);
        var placement = WindowPlacement.Choose(options, remembered);
        // Before the GL driver's threads start: see NativeHeap.
        NativeHeap.Configure();

        // The faces' atlases are made on worker threads while the window opens.
        var pendingFonts = FontSet.Prepare(runtime.GetService<GlyphSet>()?.Codepoints);
        if (!OpenWindow(placement))
        {
            pendingFonts.Abandon();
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
        runtime.SetService<IClipboard>(new RaylibClipboard());

        using var fonts = pendingFonts.Finish();
        Log.Info($"Text font: {fonts.Source}");
        runtime.SetService<ITextMeasurer>(fonts);
        // Kept pictures have no multisampling: where the window has it, every frame is drawn whole.
        using var drawer = new RaylibDrawer(fonts) { CachesStillPictures = !multisampled && !options.RedrawAll };
        Drawer = drawer;
        var quiet = new QuietFrames(drawer) { DrawsEveryFrame = options.RedrawAll };
        this.quiet = quiet;
        runtime.Drawer = quiet;
        UpdateScreenSize(runtime);

        // Sound plugs in here: the executable sets Audio before Run.
        Audio?.Start(runtime);

        start(runtime);

        // 2. Loop. It goes on while minimised (raylib would otherwise wait inside its poll until the window
        // comes back, and a signal's close request with it); every close request ends it at the next frame.
        RL.SetWindowState(ConfigFlags.AlwaysRunWindow);
        buttonEvents = X11ButtonEvents.TryOpen();
        Action pollBetweenFrames = () =>
        {
            RL.PollInputEvents();
            ReadInput(runtime);
        };
        var exitCode = 0;
        var paused = false;
        var wasAway = false;
        var awaySince = 0.0;
        var frame = 0;
        var frameClock = Stopwatch.StartNew();
        var lastStep = 0.0;
        var firstShown = false;
        while (!ShouldStop(runtime))
        {
            UpdateScreenSize(runtime);
            FeedPointer(runtime);
            FeedScriptedKeys(runtime, frame);
            ScriptedDrags.Feed(runtime, options.ScriptedDrags, frame);
            // Away (unfocused or minimised), the game stands still at once and pauses (the panel, a save) only
            // when the window stays away: a focus that another program's window takes for a moment and gives
            // back (a window opening and closing on the display) is no player leaving.
            var away = !RL.IsWindowFocused() || RL.IsWindowMinimized();
            if (away && !wasAway)
            {
                runtime.Keyboard.ReleaseAll();
                awaySince = RL.GetTime();
            }

            if (!away && wasAway)
            {
                // Back in front: what the window showed may be gone (covered, minimised), so it is drawn again.
                quiet.ForceNext();
            }

            wasAway = away;
            quiet.Away = away;
            var shouldPause = away && RL.GetTime() - awaySince >= AwaySecondsBeforePause;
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

            // Counted runs (screenshots) step exactly 1/60 s so that the same frame comes out every time. The
            // frame's time is the loop's own: raylib measures it at the buffer swap, and a quiet frame has none.
            var stepAt = frameClock.Elapsed.TotalSeconds;
            var elapsed = (float)(stepAt - lastStep);
            lastStep = stepAt;
            runtime.Step(options.Frames != null ? 1f / 60f : away ? 0f : frame == 0 ? 1f / MaxFramesPerSecond : elapsed);

            if (!firstShown && quiet.Drawn > 0)
            {
                firstShown = true;
                Log.Info($"First frame shown {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after the process started");
            }

            // The drawing's end polled the window once more: what it brought is read before the next poll resets it.
            ReadInput(runtime);
            Audio?.Update();
            if (frame % TrimFrames == TrimFrames - 1)
            {
                NativeHeap.Trim();
            }

            pacer.WaitForNextFrame(FrameRate(runtime), pollBetweenFrames);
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

        // 3. Shut down, whatever asked for it (Quit, the close button, Alt+F4, a signal, the frames done):
        // closing counts as going to the background, so the game saves.
        runtime.SetApplicationPause(true);
        window.Remembered().Write(settings);
        settings.Save();
        runtime.SetService<IWindowControl>(null);
        runtime.SetService<IClipboard>(null);
        buttonEvents?.Dispose();
        buttonEvents = null;
        Audio?.Stop();
        Log.Info($"Frames drawn: {quiet.Drawn} of {frame}; the others showed the picture already on screen.");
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
        Log.Info($"Tintrill closed after {frame} frames; progress and window saved.");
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

    /// <summary>The game's frame rate (60 unless it asks for fewer), never above <see cref="MaxFramesPerSecond"/>; a few a second while minimised.</summary>
    private static int FrameRate(Runtime runtime) =>
        RL.IsWindowMinimized() ? MinimisedFramesPerSecond
        : runtime.TargetFrameRate is > 0 and < MaxFramesPerSecond ? runtime.TargetFrameRate : MaxFramesPerSecond;

    /// <summary>Whether the loop ends before this frame: a close request was seen (a signal's is taken here, on the game's thread) or the game quit.</summary>
    private bool ShouldStop(Runtime runtime)
    {
        var signal = Interlocked.Exchange(ref pendingSignal, 0);
        if (signal != 0)
        {
            RequestClose(((PosixSignal)signal).ToString());
        }

        return closeReason != null || runtime.IsQuitRequested;
    }

    /// <summary>Keeps the first close request; later ones change nothing.</summary>
    private void RequestClose(string reason)
    {
        if (closeReason == null)
        {
            closeReason = reason;
            Log.Info($"Close requested: {reason}");
        }
    }

    /// <summary>
    /// Reads what the last poll of the window brought, after every poll (the pacer's, and the one at the end
    /// of drawing): raylib keeps the close flag, the key presses and the button's state of the latest poll
    /// only, so each is taken before the next poll can reset it. A close request is kept until the loop
    /// ends; key presses are counted from raylib's queue, so a tap within one poll still counts.
    /// </summary>
    private void ReadInput(Runtime runtime)
    {
        if (RL.WindowShouldClose())
        {
            RequestClose("the window's close button");
        }

        // Alt counts as held for F4 when it was at the last look or is pressed earlier in this poll's queue:
        // a quick Alt+F4 may be pressed and let go within one poll.
        var alt = altHeld;
        for (var code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            var device = (KeyboardKey)code;
            alt |= device is KeyboardKey.LeftAlt or KeyboardKey.RightAlt;
            if (device == KeyboardKey.F4 && (alt || RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt)))
            {
                // Alt+F4 is the window manager's close; without one, the window takes it itself.
                RequestClose("Alt+F4");
            }

            foreach (var (key, mapped) in KeyMap)
            {
                if (mapped == device)
                {
                    pressesSeen[(int)key]++;
                }
            }
        }

        altHeld = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        FeedKeys(runtime);
        FeedButton(runtime);
        FeedDroppedFiles(runtime);
    }

    /// <summary>Files dropped on the window since the last poll, handed to the game in the order dropped.</summary>
    private static unsafe void FeedDroppedFiles(Runtime runtime)
    {
        if (!RL.IsFileDropped())
        {
            return;
        }

        var list = RL.LoadDroppedFiles();
        try
        {
            var dropped = DroppedFiles.Of(runtime);
            for (var i = 0; i < list.Count; i++)
            {
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)list.Paths[i]) is { Length: > 0 } path)
                {
                    dropped.Feed(path);
                }
            }
        }
        finally
        {
            RL.UnloadDroppedFiles(list);
        }
    }

    /// <summary>
    /// Hands the button's state at this poll to the pointer, and after it the clicks the poll missed: presses
    /// the X server reported over the window beyond those the polls showed, once their releases came too.
    /// </summary>
    private void FeedButton(Runtime runtime)
    {
        var held = RL.IsMouseButtonDown(MouseButton.Left);
        if (held && !polledHeld)
        {
            polledPresses++;
        }

        polledHeld = held;
        var position = DevicePointer(runtime);
        runtime.Pointer.FeedDeviceChange(held, position);
        if (buttonEvents == null)
        {
            return;
        }

        var presses = buttonEvents.ReadPresses();
        if (presses > 0 && RL.IsCursorOnScreen())
        {
            reportedPresses += presses;
        }

        if (!held && !buttonEvents.Held)
        {
            for (; polledPresses < reportedPresses; polledPresses++)
            {
                runtime.Pointer.FeedDeviceChange(true, position);
                runtime.Pointer.FeedDeviceChange(false, position);
            }
        }
    }

    /// <summary>Hands each key's state and presses since the last look to the keyboard: a key is down when any of its device keys is.</summary>
    private void FeedKeys(Runtime runtime)
    {
        Array.Clear(keysDown);
        foreach (var (key, device) in KeyMap)
        {
            keysDown[(int)key] |= RL.IsKeyDown(device);
        }

        for (var i = 0; i < Keyboard.KeyCount; i++)
        {
            runtime.Keyboard.FeedDevice((Key)i, keysDown[i], pressesSeen[i]);
        }

        Array.Clear(pressesSeen);
    }

    /// <summary>The command line's keys: each a tap, down in its frame and up in the next.</summary>
    private void FeedScriptedKeys(Runtime runtime, int frame)
    {
        foreach (var (key, at) in options.ScriptedKeys)
        {
            if (at == frame + 1)
            {
                runtime.Keyboard.Tap(key);
            }
        }
    }

    private static void UpdateScreenSize(Runtime runtime)
    {
        // The render size, not the screen size: on HiDPI displays they differ.
        runtime.ScreenWidth = Math.Max(1, RL.GetRenderWidth());
        runtime.ScreenHeight = Math.Max(1, RL.GetRenderHeight());
        var scale = RL.GetWindowScaleDPI().Y;
        runtime.ScreenDpi = 96f * (scale > 0f ? scale : 1f);
    }

    private void FeedPointer(Runtime runtime)
    {
        // Presses the polls showed and the server did not report (a touch screen's, say) are not owed later.
        reportedPresses = Math.Max(reportedPresses, polledPresses);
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
