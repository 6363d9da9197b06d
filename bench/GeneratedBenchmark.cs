using System.Diagnostics;
using Tessel;
using Tintrill.Generated;
using Tintrill.Shell;

namespace Bench;

/// <summary>
/// Making and proving one generated level, the daily level of a fixed date with the game's own search
/// (<see cref="LevelMaker.Proof"/>): first the wall time of <see cref="GeneratedLevels.Daily"/> in this
/// process, then the frames of a headless game that plays level 1 by its hints (again each time it ends, at 60 frames a second)
/// while the same level is made in the background as the game makes it, by a prover process of its own
/// read back on a worker thread (<see cref="LevelProver.Run"/>): the longest frame and the mean.
/// </summary>
internal static class GeneratedBenchmark
{
    private const string Prove = "--prove";
    private static readonly DateOnly Day = new(2027, 1, 6);

    public static int Run(string[] args)
    {
        var data = Path.Combine(RepositoryRoot.Find(AppContext.BaseDirectory) ?? throw new InvalidOperationException("run inside the repository"), "data");
        if (args.Length > 0 && args[0] == Prove)
        {
            return LevelProver.Serve(args[1..], data, Console.Out);
        }

        var clock = Stopwatch.StartNew();
        var made = GeneratedLevels.Daily(Day, LevelMaker.Proof, data) ?? throw new InvalidOperationException("the daily level could not be proven");
        var makeSeconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"made and proved the daily level of {Day:yyyy-MM-dd}: variant {made.Variant}, {made.Attempts} attempts, least ink {made.LeastInk:F2}, budget {made.Budget}");

        // The game's side: one frame after another while the prover works beside it.
        var player = new LevelPlayer(seed: 1, dataFolder: data);
        if (player.Start(1) is { } error)
        {
            throw new InvalidOperationException(error);
        }

        var self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(GeneratedBenchmark).Assembly.Location);
        }

        start.ArgumentList.Add("generated");
        start.ArgumentList.Add(Prove);
        var background = Task.Run(() => LevelProver.Run(start, LevelProver.DailyWords(Day)));
        var hints = player.HintStrokes();
        var longest = 0.0;
        var total = 0.0;
        var frames = 0;
        var frame = new Stopwatch();
        var plan = new HandTrace(hints, HandTrace.Speed);
        var held = false;
        var pace = Stopwatch.StartNew();
        for (var t = 0f; !background.IsCompleted; t += player.Host.FrameSeconds)
        {
            // The level played by its hint and, once it has ended, again from the start; frames at 60 a second as a window shows them.
            if (LevelPlayer.Game is { IsGameEnded: true } && t > 8f)
            {
                Tintrill.Session.LevelSession.Current?.Restart();
                player.Host.RunFrames(30);
                t = 0f;
            }

            var (down, world) = plan.At(t);
            if (down && !held)
            {
                player.Host.PressWorld(world);
            }
            else if (down)
            {
                player.Host.MoveWorld(world);
            }
            else if (held)
            {
                player.Host.Release();
            }

            held = down;
            frame.Restart();
            player.Host.Frame();
            var ms = frame.Elapsed.TotalMilliseconds;
            longest = Math.Max(longest, ms);
            total += ms;
            frames++;
            var wait = (frames / 60.0) - pace.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }

        var again = background.Result;
        Console.WriteLine($"background: {(again?.Script == made.Script ? "the same level" : "a different level")} while the game ran {frames} frames");
        Console.WriteLine($"generated: make and prove {makeSeconds:F1} s; frames beside a background proof: longest {longest:F2} ms, mean {total / Math.Max(1, frames):F3} ms");
        return 0;
    }
}
