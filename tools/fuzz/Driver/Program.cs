using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using SharpFuzz;
using Tessel;
using Tintrill.Fuzz;

// The fuzz driver: runs one reader under afl-fuzz (instrumented by SharpFuzz), replays inputs through a
// reader in-process, and writes the seeds the game's own code makes. tools/fuzz/run drives it.
const string Usage = """
    usage: FuzzDriver list                      the targets, one a line
           FuzzDriver fuzz TARGET               read inputs from afl-fuzz (SharpFuzz's loop)
           FuzzDriver check TARGET PATH...      replay files (or folders of them); exit 1 on a finding
           FuzzDriver time TARGET PATH...       as check, and an input that takes over a second the second time is a finding
           FuzzDriver seeds TARGET FOLDER       write the seeds made by the game's own code
           FuzzDriver soak TARGET FILE N        run one input N times; print the heap as it goes
    """;

if (args.Length == 1 && args[0] == "list")
{
    foreach (var t in FuzzTargets.All)
    {
        Console.WriteLine(t.Name);
    }

    return 0;
}

if (args.Length < 2 || FuzzTargets.Find(args[1]) is not { } target)
{
    Console.Error.WriteLine(args.Length >= 2 ? $"no fuzz target \"{args[1]}\"" : Usage);
    return 2;
}

if (args[0] != "fuzz")
{
    GiveTraceBuffer();
}

switch (args[0])
{
    case "fuzz":
        // Every exception that leaves the target is a crash to afl-fuzz; the reader's refusals stay inside Run.
        // The inputs run in a child process that is started again when it dies, so that what no catch can
        // hold (a stack overflow, the heap cap's out-of-memory in the runtime itself) is a finding too,
        // instead of the end of the fuzzing.
        Fuzzer.OutOfProcess.Run(stream =>
        {
            using var memory = new MemoryStream();
            stream.CopyTo(memory);
            target.Run(memory.ToArray());
        });
        return 0;
    case "check":
        return Check(target, args.Skip(2), timed: false);
    case "time":
        return Check(target, args.Skip(2), timed: true);
    case "soak" when args.Length == 4 && int.TryParse(args[3], CultureInfo.InvariantCulture, out var times):
        return Soak(target, File.ReadAllBytes(args[2]), times);
    case "seeds" when args.Length == 3:
        var root = RepositoryRoot.Find(AppContext.BaseDirectory) ?? RepositoryRoot.Find(Environment.CurrentDirectory)
            ?? throw new InvalidOperationException("the repository root is not found");
        Directory.CreateDirectory(args[2]);
        var count = 0;
        foreach (var seed in target.MakeSeeds?.Invoke(root) ?? [])
        {
            File.WriteAllBytes(Path.Combine(args[2], seed.Name), seed.Bytes);
            count++;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{count} seeds made for {target.Name}"));
        return 0;
    default:
        Console.Error.WriteLine(Usage);
        return 2;
}

// The instrumented game counts every branch into the fuzzer's shared map; without afl-fuzz there is none,
// so replaying and making seeds give it a map of their own (SharpFuzz's loop does the same on its own).
static unsafe void GiveTraceBuffer() => SharpFuzz.Common.Trace.SharedMem = (byte*)NativeMemory.AllocZeroed(1 << 16);

// What a long fuzzing run does to one process: the same input again and again, the live heap after each
// tenth of the runs (a reader or a harness that keeps something per input grows it).
static int Soak(FuzzTarget target, byte[] input, int times)
{
    for (var i = 0; i <= times; i++)
    {
        if (i % Math.Max(1, times / 10) == 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{i} runs: {GC.GetTotalMemory(forceFullCollection: true) / 1024} KiB live"));
        }

        if (i < times)
        {
            try
            {
                target.Run(input);
            }
            catch (Exception e)
            {
                Console.WriteLine($"run {i}: {e.GetType().Name}: {e.Message}");
                return 1;
            }
        }
    }

    return 0;
}

// Replays inputs as the regression test does: an exception other than the reader's refusal, or no answer
// within 10 s (well past the fuzzer's one-second hang, as the first input also makes the game), is a finding.
static int Check(FuzzTarget target, IEnumerable<string> paths, bool timed)
{
    var hang = TimeSpan.FromSeconds(10);
    var slow = TimeSpan.FromSeconds(1);
    var files = paths.SelectMany(p => Directory.Exists(p) ? Directory.GetFiles(p).Order(StringComparer.Ordinal).ToArray() : [p]).ToList();
    var (read, findings) = (0, 0);
    foreach (var file in files)
    {
        var input = File.ReadAllBytes(file);
        string? fault = null;
        var worker = new Thread(() =>
        {
            try
            {
                if (timed)
                {
                    // Once for the compiler and the game's first making, then the run that is timed: a hang
                    // the fuzzer saw under load must hang again to count.
                    target.Run(input);
                    var watch = Stopwatch.StartNew();
                    target.Run(input);
                    if (watch.Elapsed > slow)
                    {
                        fault = string.Create(CultureInfo.InvariantCulture, $"takes {watch.Elapsed.TotalSeconds:0.00} s");
                        return;
                    }
                }

                if (target.Run(input))
                {
                    Interlocked.Increment(ref read);
                }
            }
            catch (Exception e)
            {
                fault = $"{e.GetType().Name}: {e.Message}";
            }
        });
        worker.Start();
        if (!worker.Join(hang))
        {
            Console.WriteLine($"{file}: no answer after {hang.TotalSeconds} s");
            return 1;
        }

        if (fault != null)
        {
            findings++;
            Console.WriteLine($"{file}: {fault}");
        }
    }

    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{files.Count} inputs: {read} read, {files.Count - read - findings} refused, {findings} findings"));
    return findings == 0 ? 0 : 1;
}
