using System.Diagnostics;

namespace Engine.Tests.Desktop;

/// <summary>Runs the built game executable as a player would, optionally under a virtual display.</summary>
internal static class ExecutableRun
{
    /// <summary>Set to 1 where a display must be there (CI under Xvfb): a window test then fails instead of skipping.</summary>
    public const string RequireDisplayVariable = "TINTRILL_REQUIRE_DISPLAY";

    /// <summary>
    /// Takes configuration and framework from the tests' own folder, so a Release test run starts
    /// the Release game. Fails the test if the game has not been built that way.
    /// </summary>
    public static string GamePath
    {
        get
        {
            // The tests' own output folder names the configuration: .../bin/<Configuration>/<framework>/
            var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var framework = baseDir.Name;
            var configuration = baseDir.Parent!.Name;
            var root = baseDir;
            // The walk upward ends with null once the file system root is passed, which the
            // assertion below catches.
            while (root != null && !File.Exists(Path.Combine(root.FullName, "Tintrill.slnx")))
            {
                root = root.Parent;
            }

            Assert.NotNull(root);
            var path = Path.Combine(root.FullName, "src", "Tintrill", "bin", configuration, framework, "Tintrill.dll");
            Assert.True(File.Exists(path), $"the game is not built at {path}");
            return path;
        }
    }

    /// <summary>How to reach a display: the one in DISPLAY, a virtual one through xvfb-run, or none.</summary>
    public static (bool Available, string Note) Display()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return (true, "DISPLAY");
        }

        // Both are needed, because xvfb-run is a script that starts the Xvfb server.
        return FindOnPath("xvfb-run") != null && FindOnPath("Xvfb") != null
            ? (true, "xvfb-run")
            : (false, "neither a display nor Xvfb is available");
    }

    /// <summary>
    /// The first line of every test that opens the game's window: without a display (or without one of the
    /// programs named, such as "xdotool") the test is reported as skipped with the reason, never as passed;
    /// under <see cref="RequireDisplayVariable"/>=1 it fails instead.
    /// </summary>
    public static void RequireDisplay(params string[] programs)
    {
        var (available, note) = Display();
        var missing = programs.Where(p => FindOnPath(p) == null).ToArray();
        if (available && missing.Length == 0)
        {
            return;
        }

        if (available)
        {
            note = $"{string.Join(" and ", missing)} {(missing.Length == 1 ? "is" : "are")} not installed";
        }

        if (Environment.GetEnvironmentVariable(RequireDisplayVariable) == "1")
        {
            Assert.Fail($"This test opens the game's window and {RequireDisplayVariable}=1 asks for a display, but {note}.");
        }

        Assert.Skip($"Opens the game's window, and {note}.");
    }

    /// <param name="needsDisplay">Open a window: the test is skipped (<see cref="RequireDisplay"/>) when there is no display.</param>
    /// <param name="withoutVariables">Environment variables the game must not see (a machine without them).</param>
    public static (int ExitCode, string Output, string Error) Run(IEnumerable<string> args, bool needsDisplay, TimeSpan timeout, params string[] withoutVariables) =>
        Run(args, needsDisplay, ownDisplay: false, timeout, withoutVariables);

    /// <param name="ownDisplay">
    /// Open the window on a virtual display of its own even when DISPLAY names one, where xvfb-run is
    /// installed: on a shared display another window may cover part of it, and what a covered part of a
    /// window holds is undefined, so a test that compares pixels asks for one.
    /// </param>
    public static (int ExitCode, string Output, string Error) Run(IEnumerable<string> args, bool needsDisplay, bool ownDisplay, TimeSpan timeout, params string[] withoutVariables)
    {
        if (needsDisplay)
        {
            RequireDisplay();
        }

        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var name in withoutVariables)
        {
            psi.Environment.Remove(name);
        }

        if (needsDisplay && (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || (ownDisplay && FindOnPath("xvfb-run") != null && FindOnPath("Xvfb") != null)))
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" })
            {
                psi.ArgumentList.Add(a);
            }
        }
        else
        {
            psi.FileName = "dotnet";
        }

        psi.ArgumentList.Add(GamePath);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        return Finish(psi, timeout);
    }

    /// <summary>
    /// Runs the game in a virtual display of its own (<paramref name="screen"/>, e.g. "1920x1080x24") after the
    /// shell commands <paramref name="setUp"/> (a window manager, display settings); null when xvfb-run or
    /// one of <paramref name="tools"/> is missing.
    /// </summary>
    public static (int ExitCode, string Output, string Error)? RunInSession(string screen, string setUp, IEnumerable<string> args, TimeSpan timeout, params string[] tools)
    {
        if (FindOnPath("xvfb-run") == null || FindOnPath("Xvfb") == null || tools.Any(t => FindOnPath(t) == null))
        {
            return null;
        }

        var psi = new ProcessStartInfo { FileName = "xvfb-run", RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Without -noreset the server forgets root settings (xrdb) when the client that made them leaves.
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {screen} -noreset", "sh", "-c", setUp + "; exec dotnet \"$0\" \"$@\"", GamePath })
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        return Finish(psi, timeout);
    }

    /// <summary>Starts the game and waits for it to end; a run that outlasts <paramref name="timeout"/> is killed and fails the test.</summary>
    private static (int ExitCode, string Output, string Error) Finish(ProcessStartInfo psi, TimeSpan timeout)
    {
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not finish within {timeout.TotalSeconds} s");
        }

        return (p.ExitCode, output.Result, error.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            // An empty PATH entry would make the candidate a bare name, looked up in the current
            // directory.
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
