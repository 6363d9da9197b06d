/*
 * Checks what the built game tells about itself: its version text, the first line and the size
 * limit of its log, and its window icon. The expected version is read from Directory.Build.props,
 * so the tests need no edit when it changes. The first two tests run the game through
 * ExecutableRun; the icon test needs the game and xprop side by side on one display and therefore
 * starts its own shell script.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Engine.Tests.Desktop;

/// <summary>The executable says what it is, keeps its log to a cap and shows its icon, as a program people download does.</summary>
public sealed partial class ProductTest : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tintrill-test-" + Guid.NewGuid().ToString("N"));

    private static string Version
    {
        get
        {
            var props = File.ReadAllText(Path.Combine(Root, "Directory.Build.props"));
            return VersionElement().Match(props).Groups[1].Value;
        }
    }

    /// <summary>
    /// GamePath lies five folders below the repository root: src, Tintrill, bin, configuration,
    /// framework.
    /// </summary>
    private static string Root => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(ExecutableRun.GamePath)!, "..", "..", "..", "..", ".."));

    public void Dispose()
    {
        if (Directory.Exists(dataDir))
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void Version_prints_the_name_and_the_build_version_and_exits_0_touching_no_data_folder()
    {
        var run = ExecutableRun.Run(["--version", "--data-dir", dataDir], needsDisplay: false, TimeSpan.FromSeconds(60));
        Assert.Equal(0, run.ExitCode);
        Assert.Equal($"Tintrill {Version}", run.Output.Trim());
        // Works because neither the constructor nor this test creates the folder; if it exists
        // now, the game made it.
        Assert.False(Directory.Exists(dataDir));
    }

    [Fact]
    public void A_log_over_1_MiB_is_kept_as_the_previous_one_at_the_next_start_and_the_new_log_begins_by_naming_version_system_and_raylib()
    {
        Directory.CreateDirectory(dataDir);
        var log = Path.Combine(dataDir, "Tintrill.log");
        // 1,048,576 + 10 letters and a newline make 1,048,587 bytes, just over the cap.
        File.WriteAllText(log, new string('x', (1 << 20) + 10) + "\n");

        var run = ExecutableRun.Run(["--headless", "--frames", "3", "--data-dir", dataDir], needsDisplay: false, TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");

        // The full length shows that the old log was moved whole, with nothing cut off or added.
        Assert.Equal((1 << 20) + 11, new FileInfo(log + ".1").Length);
        var first = File.ReadLines(log).First();
        // The version is escaped so that its dots match only dots.
        Assert.Matches($@"\[Info\] Tintrill {Regex.Escape(Version)} on .+ \((X64|Arm64|X86|Arm)\), \.NET 10\.[0-9.]+, raylib [0-9]+\.[0-9]+", first);
        Assert.Contains("Headless run finished after 3 frames.", File.ReadAllText(log));
    }

    [Fact]
    public async Task The_window_carries_the_game_s_icon()
    {
        // Without xprop the window's properties cannot be read, so the test is skipped then too.
        ExecutableRun.RequireDisplay("xprop");

        // The game runs long enough to be asked; xprop is asked until the window is there.
        var script = $"""
            dotnet "{ExecutableRun.GamePath}" --windowed 540x960 --frames 1200 --data-dir "{dataDir}" & game=$!
            for i in $(seq 1 100); do
              xprop -name Tintrill _NET_WM_ICON 2>/dev/null | head -c 2000 > "{dataDir}/icon.txt"
              if grep -q "Icon (" "{dataDir}/icon.txt"; then break; fi
              sleep 0.2
            done
            kill $game; wait $game
            cat "{dataDir}/icon.txt"
            """;
        // The script redirects into icon.txt in this folder from its first try, perhaps before the
        // game has made it, so it must exist already.
        Directory.CreateDirectory(dataDir);
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Without a display, the whole script runs inside xvfb-run, so that the game and xprop see
        // the same virtual screen.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", script })
            {
                psi.ArgumentList.Add(a);
            }
        }
        else
        {
            psi.FileName = "bash";
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(script);
        }

        using var p = Process.Start(psi)!;
        // Must outlast the script's polling, which sleeps up to 100 times 0.2 s, or 20 seconds,
        // besides the time xprop itself takes.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        var error = p.StandardError.ReadToEndAsync(timeout.Token);
        var output = await p.StandardOutput.ReadToEndAsync(timeout.Token);
        await p.WaitForExitAsync(timeout.Token);
        // The output is what the last xprop call printed, cut at 2000 bytes. The script's errors
        // are added to the message because a failed start would otherwise just look like a missing
        // icon.
        Assert.True(output.Contains("_NET_WM_ICON(CARDINAL) = ", StringComparison.Ordinal), $"no icon on the window: {output} {await error}");
        Assert.Contains("Icon (32 x 32)", output);
    }

    [GeneratedRegex("<Version>([^<]+)</Version>")]
    private static partial Regex VersionElement();
}
