using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Tessel;

namespace Bench;

/// <summary>
/// How soon the published game shows its first picture, beside a bare raylib window published the same way
/// (bench/BareWindow: opened, cleared, swapped): both are published self-contained and precompiled as
/// tools/release does, then started one after the other, interleaved, each time a new process. The game runs
/// one frame; its log says when that frame was shown, counted from the process's start, as the bare window
/// prints it. The game starts twice per round: with a new data folder (a first start: keys made, level 1)
/// and with one it used before (a returning player in level 1). Run it under Xvfb; the figures are medians.
/// </summary>
internal static partial class FirstFrameBenchmark
{
    public static int Run(string[] args)
    {
        var rounds = 10;
        var publish = true;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var r) && r > 0:
                    rounds = r;
                    i++;
                    break;
                case "--no-publish":
                    publish = false;
                    break;
                default:
                    Console.Error.WriteLine($"firstframe: unknown option {args[i]} (options: --rounds N, --no-publish)");
                    return 2;
            }
        }

        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
        {
            Console.Error.WriteLine("firstframe: no display (run it under xvfb-run)");
            return 1;
        }

        var root = RepositoryRoot.Find(AppContext.BaseDirectory) ?? throw new InvalidOperationException("run inside the repository");
        var output = Path.Combine(root, "bench", "bin", "firstframe");
        var game = Path.Combine(output, "game", "Tintrill");
        var bare = Path.Combine(output, "bare", "BareWindow");
        if (publish || !File.Exists(game) || !File.Exists(bare))
        {
            if (!Publish(Path.Combine(root, "src", "Tintrill"), Path.GetDirectoryName(game)!) || !Publish(Path.Combine(root, "bench", "BareWindow"), Path.GetDirectoryName(bare)!))
            {
                return 1;
            }
        }

        var work = Path.Combine(Path.GetTempPath(), "tintrill-firstframe-" + Guid.NewGuid().ToString("N"));
        var returning = Path.Combine(work, "returning");
        try
        {
            // The returning player's folder is made by one start beforehand.
            Start(game, ["--data-dir", returning, "--frames", "1"]);
            List<double> bareTimes = [], newTimes = [], returningTimes = [];
            for (var round = 0; round < rounds; round++)
            {
                bareTimes.Add(ShownAt(Start(bare, [])));
                var fresh = Path.Combine(work, "new-" + round.ToString(CultureInfo.InvariantCulture));
                Start(game, ["--data-dir", fresh, "--frames", "1"]);
                newTimes.Add(ShownAt(File.ReadAllText(Path.Combine(fresh, "Tintrill.log"))));
                Start(game, ["--data-dir", returning, "--frames", "1"]);
                returningTimes.Add(ShownAt(File.ReadAllText(Path.Combine(returning, "Tintrill.log"))));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  round {round + 1}: bare {bareTimes[^1]:F0} ms, game new {newTimes[^1]:F0} ms, returning {returningTimes[^1]:F0} ms"));
            }

            var b = Median(bareTimes);
            var n = Median(newTimes);
            var r = Median(returningTimes);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"firstframe bare={b:F0}ms new={n:F0}ms ({n / b:F2}x) returning={r:F0}ms ({r / b:F2}x)"));
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(work, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static bool Publish(string project, string into)
    {
        var rid = RuntimeInformation.RuntimeIdentifier;
        Console.WriteLine($"  publishing {Path.GetFileName(project)} for {rid}");
        var run = Process.Start(new ProcessStartInfo("dotnet", ["publish", project, "-c", "Release", "-r", rid, "--self-contained", "true", "-p:PublishReadyToRun=true", "-o", into, "-nologo", "-v", "quiet"]) { UseShellExecute = false })!;
        run.WaitForExit();
        if (run.ExitCode != 0)
        {
            Console.Error.WriteLine($"firstframe: publishing {project} failed");
        }

        return run.ExitCode == 0;
    }

    /// <summary>Starts a program and returns what it printed once it has ended.</summary>
    private static string Start(string program, string[] arguments)
    {
        var psi = new ProcessStartInfo(program, arguments) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        using var run = Process.Start(psi)!;
        var printed = run.StandardOutput.ReadToEndAsync();
        _ = run.StandardError.ReadToEndAsync();
        if (!run.WaitForExit(60_000))
        {
            run.Kill();
            throw new TimeoutException($"{program} did not end");
        }

        return printed.Result;
    }

    private static double ShownAt(string text)
    {
        var lines = ShownLine().Matches(text);
        if (lines.Count == 0)
        {
            throw new InvalidOperationException("no line on the first frame shown");
        }

        return double.Parse(lines[^1].Groups[1].Value, CultureInfo.InvariantCulture);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    [GeneratedRegex(@"First frame shown (\d+) ms after the process started")]
    private static partial Regex ShownLine();
}
