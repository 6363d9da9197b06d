using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Tests.Desktop;

namespace Game.Tests.Desktop;

/// <summary>
/// The built game in its window on a virtual display of its own (Xvfb, no window manager), so that a test
/// can do to the window what a desktop does: send it the window manager's close request (WM_DELETE_WINDOW),
/// a signal, keys and clicks (xdotool). The data folder is the test's; the log is read from it.
/// </summary>
internal sealed class GameOnDisplay : IDisposable
{
    public const int Width = 600;
    public const int Height = 800;

    private static readonly Random Numbers = new();

    private readonly Process xvfb;
    private readonly Process game;
    private readonly string display;

    private GameOnDisplay(string dataDir, Process xvfb, string display)
    {
        DataDir = dataDir;
        this.xvfb = xvfb;
        this.display = display;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in new[] { ExecutableRun.GamePath, "--windowed", $"{Width}x{Height}", "--data-dir", dataDir })
        {
            psi.ArgumentList.Add(a);
        }

        game = Process.Start(psi)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
    }

    public string DataDir { get; }

    public string LogText => File.Exists(LogPath) ? File.ReadAllText(LogPath) : "";

    public bool HasExited => game.HasExited;

    public int ExitCode => game.ExitCode;

    /// <summary>The game's window, once it is there.</summary>
    public ulong Window { get; private set; }

    private string LogPath => Path.Combine(DataDir, "Tintrill.log");

    /// <summary>The first line of these tests: skipped with the reason (failed in CI) without Xvfb for a display of their own, or xdotool.</summary>
    public static void Require() => ExecutableRun.RequireDisplay("Xvfb", "xdotool");

    /// <summary>Starts a virtual display and the game on it, and waits until level 1 plays.</summary>
    public static GameOnDisplay Start(string dataDir)
    {
        var (xvfb, display) = StartDisplay();
        var run = new GameOnDisplay(dataDir, xvfb, display);
        try
        {
            run.WaitForLog("(QUELM) Level Started : 1,", TimeSpan.FromSeconds(60));
            var found = run.Xdotool("search", "--sync", "--name", "^Tintrill$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.NotEmpty(found);
            run.Window = ulong.Parse(found[0], System.Globalization.CultureInfo.InvariantCulture);
            return run;
        }
        catch
        {
            run.Dispose();
            throw;
        }
    }

    /// <summary>Waits until the log holds the line, or fails after the time given.</summary>
    public void WaitForLog(string line, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!LogText.Contains(line, StringComparison.Ordinal))
        {
            Assert.False(game.HasExited, $"the game ended (exit {(game.HasExited ? game.ExitCode : 0)}) before the log said '{line}'");
            Assert.True(clock.Elapsed < limit, $"the log did not say '{line}' within {limit.TotalSeconds} s");
            Thread.Sleep(20);
        }
    }

    /// <summary>What a window manager sends when the window's close button is clicked: WM_PROTOCOLS with WM_DELETE_WINDOW.</summary>
    public void SendCloseRequest()
    {
        var x = XOpenDisplay(display);
        Assert.NotEqual(0, x);
        try
        {
            var message = new ClientMessage
            {
                Type = 33, // ClientMessage
                Window = (nuint)Window,
                MessageType = XInternAtom(x, "WM_PROTOCOLS", 0),
                Format = 32,
                Data0 = (nint)XInternAtom(x, "WM_DELETE_WINDOW", 0),
            };
            Assert.NotEqual(0, XSendEvent(x, (nuint)Window, 0, 0, ref message));
            XFlush(x);
        }
        finally
        {
            XCloseDisplay(x);
        }
    }

    /// <summary>Moves the keyboard focus off the window (to no window, as another program's window would take it), or back to it.</summary>
    public void SetFocus(bool onWindow)
    {
        var x = XOpenDisplay(display);
        Assert.NotEqual(0, x);
        try
        {
            // None (0) and RevertToNone (0), or the window and RevertToParent (2); CurrentTime (0).
            XSetInputFocus(x, onWindow ? (nuint)Window : 0, onWindow ? 2 : 0, 0);
            XFlush(x);
        }
        finally
        {
            XCloseDisplay(x);
        }
    }

    public void SendSignal(int signal) => Assert.Equal(0, Kill(game.Id, signal));

    /// <summary>Runs xdotool on this display and returns what it printed.</summary>
    public string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "xdotool did not finish");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {error.Result}");
        return output.Result;
    }

    /// <summary>Waits for the game to end by itself; false when it still runs after the time given.</summary>
    public bool WaitForExit(TimeSpan limit) => game.WaitForExit(limit);

    public void Dispose()
    {
        foreach (var p in new[] { game, xvfb })
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }

            p.Dispose();
        }
    }

    private static (Process Xvfb, string Display) StartDisplay()
    {
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var number = Numbers.Next(200, 900);
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { $":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            {
                psi.ArgumentList.Add(a);
            }

            var xvfb = Process.Start(psi)!;
            xvfb.OutputDataReceived += (_, _) => { };
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginOutputReadLine();
            xvfb.BeginErrorReadLine();
            var name = $":{number}";
            var clock = Stopwatch.StartNew();
            while (!xvfb.HasExited && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                var x = XOpenDisplay(name);
                if (x != 0)
                {
                    // A server that finds the number taken gives up at once; one still there is ours.
                    XCloseDisplay(x);
                    Thread.Sleep(200);
                    if (!xvfb.HasExited)
                    {
                        return (xvfb, name);
                    }
                }

                Thread.Sleep(20);
            }

            // Taken by another server meanwhile, or too slow: another number.
            if (!xvfb.HasExited)
            {
                xvfb.Kill();
            }

            xvfb.WaitForExit();
            xvfb.Dispose();
        }

        throw new InvalidOperationException("no virtual display could be started");
    }

    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct ClientMessage
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
        public nuint MessageType;
        public int Format;
        public nint Data0;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern nuint XInternAtom(nint display, string name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, nuint window, int propagate, nint mask, ref ClientMessage message);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XSetInputFocus(nint display, nuint focus, int revertTo, nuint time);

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
