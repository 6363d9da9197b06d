/*
 * Runs the solver over levels and reports how each one went. Solve finds the root folder, then
 * either hands the process over to the worker protocol or reads its options, builds the list of
 * levels from the shipped sources or a folder, and takes them through one runner in turn. Each
 * level leaves a SolveRow, printed as soon as it is ready and kept for WriteSummary, which prints
 * the table and totals once the last level is done. The exit code is 0 when the rows are all wins,
 * 2 for arguments it can't read and 1 otherwise, apart from worker mode, which returns its own.
 */
using System.Globalization;
using Tessel;
using Tintrill.Shell;
using Tintrill.Solving;

namespace Tintrill.LevelBuilder;

/// <summary>The "solve" command: the solver over shipped levels or a folder of level documents.</summary>
internal static partial class Commands
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private static int Solve(string[] args, TextWriter output, TextWriter error)
    {
        if (FindRoot(error) is not { } root)
        {
            return 1;
        }

        var data = Path.Combine(root, "data");
        // Matches only when this is the sole argument; beside others it falls through to the loop
        // below and is refused. Standard input and the output writer then carry the worker
        // protocol, so nothing else may be written to output before this point.
        if (args is ["--worker"])
        {
            return WorkerProtocol.Serve(data, Console.In, output);
        }

        var options = new SolveOptions();
        var jobs = Environment.ProcessorCount;
        string? folder = null;
        var wanted = new HashSet<long>();
        for (var i = 0; i < args.Length; i++)
        {
            // An option at the very end gets an empty value, which fails its parse or length test.
            // The option then drops to the last branch and is refused there, as is one with a bad
            // value: "--jobs 0" is reported as not a level number.
            var value = i + 1 < args.Length ? args[i + 1] : "";
            if (args[i] == "--seed" && int.TryParse(value, Inv, out var seed))
            {
                options = options with { Seed = seed };
                // Steps over the value just used, which would otherwise be read as a level number
                // on the next turn.
                i++;
            }
            else if (args[i] == "--jobs" && int.TryParse(value, Inv, out var j) && j > 0)
            {
                jobs = j;
                i++;
            }
            else if (args[i] == "--seconds" && float.TryParse(value, Inv, out var s) && s > 0)
            {
                options = options with { Seconds = s };
                i++;
            }
            else if (args[i] == "--dir" && value.Length > 0)
            {
                folder = value;
                i++;
            }
            else if (long.TryParse(args[i], Inv, out var n) && n >= 1)
            {
                wanted.Add(n);
            }
            else
            {
                error.WriteLine($"not a level number: \"{args[i]}\"");
                error.WriteLine(Usage);
                return 2;
            }
        }

        List<LevelRef> levels;
        if (folder != null)
        {
            if (!Directory.Exists(folder))
            {
                error.WriteLine($"no such folder: \"{folder}\"");
                return 1;
            }

            var files = Directory.GetFiles(folder, "*" + UserLevels.Extension);
            // GetFiles promises no order, so the sort keeps runs comparable. It is ordinal: a name
            // with 10 in it comes before the same name with 2.
            Array.Sort(files, StringComparer.Ordinal);
            levels = files.Select(f => LevelRef.OfFile(Path.GetFullPath(f))).ToList();
        }
        else
        {
            // An empty set of wanted numbers means every shipped level. Asked-for numbers without
            // a source drop out here, and Distinct keeps a level with several sources from being
            // solved more than once.
            var numbers = LevelSet.Sources(root).Select(s => s.Level).Distinct().Where(l => wanted.Count == 0 || wanted.Contains(l)).Order().ToList();
            if (PastTheChain(numbers, error))
            {
                return 1;
            }

            levels = numbers.Select(LevelRef.Shipped).ToList();
        }

        if (levels.Count == 0)
        {
            error.WriteLine("no level to solve");
            return 1;
        }

        using IAttemptRunner runner = jobs == 1 ? new LocalAttempts(data) : new WorkerAttempts(jobs);
        var rows = new List<SolveRow>();
        foreach (var level in levels)
        {
            var facts = runner.Open(level, options.Seed, out var problem);
            if (facts == null)
            {
                output.WriteLine($"{level}: error: {problem}");
                // A level that does not open still gets a row, so it counts in the totals, is
                // listed as not solved and makes the exit code 1.
                rows.Add(new SolveRow(level, null, null));
                continue;
            }

            var solution = Solver.Solve(runner, facts, options);
            var row = new SolveRow(level, facts, solution);
            rows.Add(row);
            output.WriteLine(row);
            output.Flush();
        }

        WriteSummary(rows, output);
        // The list can't be empty here, as an empty set of levels has already returned; All would
        // otherwise report success for no work. A null solution fails the pattern just as a lost
        // one does.
        return rows.All(r => r.Solution is { Won: true }) ? 0 : 1;
    }

    private static void WriteSummary(List<SolveRow> rows, TextWriter output)
    {
        output.WriteLine();
        output.WriteLine("level      strokes  ink    hint   stars  seconds  attempts");
        foreach (var r in rows)
        {
            var s = r.Solution;
            // Strokes, ink and stars show a dash unless the level was won, while the hint's ink
            // needs only the facts, so it also stands beside an unsolved level. The widths match
            // the header printed above; change both together.
            output.WriteLine(string.Create(Inv, $"{r.Level,-10} {(s is { Won: true } ? s.Strokes.Count.ToString(Inv) : "-"),7}  {(s is { Won: true } ? s.Ink.ToString("0.0", Inv) : "-"),5}  {r.Facts?.HintInk.ToString("0.0", Inv) ?? "-",5}  {(s is { Won: true } ? s.Stars.ToString(Inv) : "-"),5}  {s?.Seconds ?? 0,7:0.0}  {s?.Attempts ?? 0,8}"));
        }

        var solved = rows.Where(r => r.Solution is { Won: true }).ToList();
        var times = solved.Select(r => r.Solution!.Seconds).Order().ToList();
        // The median is the upper middle of the sorted times: for 1, 2, 3 and 10 s, index 4 / 2 =
        // 2 gives 3 s. Median and maximum cover solved levels only, but the sum covers each row,
        // so time spent on unsolved levels is in it. The count test keeps the indexing off an
        // empty list.
        output.WriteLine(string.Create(Inv, $"{solved.Count} of {rows.Count} levels solved") +
            (times.Count > 0 ? string.Create(Inv, $", in {times[times.Count / 2]:0.0} s (median), {times[^1]:0.0} s at most, {rows.Sum(r => r.Solution?.Seconds ?? 0):0} s in all") : ""));
        var unsolved = rows.Where(r => r.Solution is not { Won: true }).Select(r => r.Level.ToString()).ToList();
        if (unsolved.Count > 0)
        {
            output.WriteLine("not solved: " + string.Join(", ", unsolved));
        }
    }

    /// <summary>
    /// One level's result. Facts and Solution are both null when the level did not open; a level
    /// that was tried and not won has both, with Won false.
    /// </summary>
    private sealed record SolveRow(LevelRef Level, LevelFacts? Facts, Solution? Solution)
    {
        public override string ToString()
        {
            if (Solution is not { } s || Facts is not { } f)
            {
                return $"{Level}: error";
            }

            return s.Won
                ? string.Create(Inv, $"{Level}: solved, {s.Strokes.Count} stroke{(s.Strokes.Count == 1 ? "" : "s")}, ink {s.Ink:0.0} (hint {f.HintInk:0.0}), {s.Stars} star{(s.Stars == 1 ? "" : "s")}, {s.Seconds:0.0} s")
                : string.Create(Inv, $"{Level}: not solved, {s.Attempts} attempts, {s.Seconds:0.0} s");
        }
    }
}
