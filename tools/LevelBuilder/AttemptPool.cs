using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tintrill.Solving;

namespace Tintrill.LevelBuilder;

/// <summary>
/// Attempts spread over worker processes, this same builder run with "solve --worker", one per core by
/// default: the progress store is one per process, so games side by side need processes of their own.
/// Since every attempt starts from the same state, its outcome does not depend on the worker that plays
/// it, nor on the number of workers.
/// </summary>
public sealed class WorkerAttempts : IAttemptRunner
{
    private readonly List<Process> workers = [];

    public WorkerAttempts(int count)
    {
        for (var i = 0; i < count; i++)
        {
            workers.Add(Start());
        }
    }

    public int Width => workers.Count;

    public LevelFacts? Open(LevelRef level, int seed, out string? error)
    {
        var line = level.File != null
            ? $"open file {Invariant(seed)} {level.File}"
            : $"open main {Invariant(seed)} {Invariant(level.Number)}";
        foreach (var worker in workers)
        {
            worker.StandardInput.WriteLine(line);
            worker.StandardInput.Flush();
        }

        LevelFacts? facts = null;
        error = null;
        foreach (var worker in workers)
        {
            var answer = Read(worker);
            if (answer.StartsWith("error ", StringComparison.Ordinal))
            {
                error = answer[6..];
            }
            else
            {
                facts ??= WorkerProtocol.ReadFacts(answer);
            }
        }

        return error == null ? facts : null;
    }

    public AttemptResult[] Play(IReadOnlyList<IReadOnlyList<Vector2[]>> attempts, Pace pace)
    {
        // Each worker takes the next attempt as soon as it has answered the last, so a slow attempt holds up one worker, not the batch.
        var results = new AttemptResult[attempts.Count];
        var next = -1;
        var threads = workers.Select(worker => new Thread(() =>
        {
            for (var i = Interlocked.Increment(ref next); i < attempts.Count; i = Interlocked.Increment(ref next))
            {
                worker.StandardInput.WriteLine(WorkerProtocol.WritePlay(attempts[i], pace));
                worker.StandardInput.Flush();
                results[i] = WorkerProtocol.ReadResult(Read(worker));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        return results;
    }

    public void Dispose()
    {
        foreach (var worker in workers)
        {
            try
            {
                worker.StandardInput.Close();
                if (!worker.WaitForExit(5000))
                {
                    worker.Kill();
                }
            }
            catch (InvalidOperationException)
            {
                // It has gone already.
            }

            worker.Dispose();
        }

        workers.Clear();
    }

    private static string Read(Process worker) =>
        worker.StandardOutput.ReadLine() ?? throw new InvalidOperationException($"a solver worker (process {worker.Id}) stopped answering");

    private static Process Start()
    {
        // Run this same builder again: through its own executable, or through dotnet with its assembly.
        var self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            StandardInputEncoding = new UTF8Encoding(false),
        };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(WorkerAttempts).Assembly.Location);
        }

        start.ArgumentList.Add("solve");
        start.ArgumentList.Add("--worker");
        return Process.Start(start) ?? throw new InvalidOperationException("a solver worker could not be started");
    }

    private static string Invariant(long value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The lines between the solver and its workers. In: "open main SEED N", "open file SEED PATH", "play
/// SPEED PAUSE K (N x y ...)×K". Out: "facts BUDGET (N x y ...) for the outlets, the cups and each hint",
/// "error MESSAGE", "result WON INK STARS PROGRESS SECONDS".
/// </summary>
public static class WorkerProtocol
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>A worker's loop: reads commands until its input ends.</summary>
    public static int Serve(string dataFolder, TextReader input, TextWriter output)
    {
        using var runner = new LocalAttempts(dataFolder);
        while (input.ReadLine() is { } line)
        {
            var words = line.Split(' ', 4);
            switch (words[0])
            {
                case "open":
                    var seed = int.Parse(words[2], Inv);
                    var level = words[1] == "file" ? LevelRef.OfFile(words[3]) : LevelRef.Shipped(long.Parse(words[3], Inv));
                    var facts = runner.Open(level, seed, out var error);
                    output.WriteLine(facts != null ? WriteFacts(facts) : "error " + error);
                    break;
                case "play":
                    var (strokes, pace) = ReadPlay(line);
                    AttemptResult result;
                    try
                    {
                        result = runner.Play([strokes], pace)[0];
                    }
                    catch (InvalidOperationException)
                    {
                        result = default;
                    }

                    output.WriteLine(string.Create(Inv, $"result {(result.Won ? 1 : 0)} {result.Ink:R} {result.Stars} {result.Progress:R} {result.Seconds:R}"));
                    break;
                default:
                    output.WriteLine("error unknown command " + words[0]);
                    break;
            }

            output.Flush();
        }

        return 0;
    }

    public static string WritePlay(IReadOnlyList<Vector2[]> strokes, Pace pace)
    {
        var text = new StringBuilder();
        text.Append(Inv, $"play {pace.Speed:R} {pace.PauseSeconds:R}");
        Points(text, strokes);
        return text.ToString();
    }

    public static (List<Vector2[]> Strokes, Pace Pace) ReadPlay(string line)
    {
        var words = line.Split(' ');
        var pace = new Pace(float.Parse(words[1], Inv), float.Parse(words[2], Inv));
        var at = 3;
        return (ReadPoints(words, ref at), pace);
    }

    public static AttemptResult ReadResult(string line)
    {
        var w = line.Split(' ');
        if (w.Length != 6 || w[0] != "result")
        {
            throw new InvalidOperationException("a solver worker answered \"" + line + "\"");
        }

        return new AttemptResult(w[1] == "1", float.Parse(w[2], Inv), int.Parse(w[3], Inv), float.Parse(w[4], Inv), float.Parse(w[5], Inv));
    }

    public static string WriteFacts(LevelFacts facts)
    {
        var text = new StringBuilder();
        text.Append(Inv, $"facts {facts.Budget:R}");
        Points(text, [facts.Outlets, facts.Cups]);
        Points(text, facts.Hints);
        return text.ToString();
    }

    public static LevelFacts ReadFacts(string line)
    {
        var words = line.Split(' ');
        var at = 2;
        var places = ReadPoints(words, ref at);
        var hints = ReadPoints(words, ref at);
        return new LevelFacts(float.Parse(words[1], Inv), places[0], places[1], hints);
    }

    private static void Points(StringBuilder text, IReadOnlyList<Vector2[]> lists)
    {
        text.Append(Inv, $" {lists.Count}");
        foreach (var list in lists)
        {
            text.Append(Inv, $" {list.Length}");
            foreach (var p in list)
            {
                text.Append(Inv, $" {p.X:R} {p.Y:R}");
            }
        }
    }

    private static List<Vector2[]> ReadPoints(string[] words, ref int at)
    {
        var count = int.Parse(words[at++], Inv);
        var lists = new List<Vector2[]>(count);
        for (var k = 0; k < count; k++)
        {
            var n = int.Parse(words[at++], Inv);
            var list = new Vector2[n];
            for (var i = 0; i < n; i++)
            {
                list[i] = new Vector2(float.Parse(words[at], Inv), float.Parse(words[at + 1], Inv));
                at += 2;
            }

            lists.Add(list);
        }

        return lists;
    }
}
