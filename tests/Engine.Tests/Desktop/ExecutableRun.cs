/*
 * Finds the built game and starts it as a separate process for the tests. Display tells a test
 * whether a window can be opened at all, and a test that needs one asks it before calling Run. Run
 * then uses the real display or wraps the game in xvfb-run, waits up to the timeout and returns
 * the exit code with both output streams.
 */
using System.Diagnostics;

namespace Engine.Tests.Desktop;

/// <summary>Runs the built game executable as a player would, optionally under a virtual display.</summary>
internal static class ExecutableRun
{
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

    /// <param name="withoutVariables">Environment variables the game must not see (a machine without them).</param>
    public static (int ExitCode, string Output, string Error) Run(IEnumerable<string> args, bool needsDisplay, TimeSpan timeout, params string[] withoutVariables)
    {
        // Redirecting the streams and changing the environment both require UseShellExecute to be
        // false.
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var name in withoutVariables)
        {
            // This edits the child's copy of the environment; the test process keeps its
            // variables.
            psi.Environment.Remove(name);
        }

        if (needsDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = "xvfb-run";
            // -a picks a free display number and -s passes the screen setup to the server. The
            // last item is the command to run, so the game's path must follow it.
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

        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Under xvfb-run the game is not the direct child, so the whole tree has to go.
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
