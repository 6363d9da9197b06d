/*
 * Dispatches the builder's command line: the first argument picks a handler from a table, and the
 * handler gets the remaining arguments and two writers, one for results and one for complaints.
 * The handlers here check their arguments first and answer 2 with the usage text for ones they
 * cannot accept, 1 when the work fails and 0 when it succeeds. Work on the repository's own files
 * first finds the root above the current folder, so the builder has to be run inside the
 * repository. Measuring the difficulty of several levels starts this same program again, one child
 * process per level, and reads the result from the child's printed text rather than its exit code.
 */
using Tessel;
using Tintrill.Content;
using Tintrill.Shell;
using Tintrill.Solving;

namespace Tintrill.LevelBuilder;

/// <summary>
/// The level builder's commands. Each command is one entry of the table; a later "verify" (play every
/// level headless) joins it the same way.
/// </summary>
internal static partial class Commands
{
    /// <summary>
    /// Kept in step with the table by hand, since nothing ties the two together. The switches that
    /// the program passes to itself (--worker, --short-level and --short-file) are not listed here.
    /// </summary>
    private const string Usage = """
        usage: LevelBuilder <command>
          build          build every levels/level_N.level (or .json) into data/Levels/main/level_N.txt
          dump FILE      print a level document as readable text
          verify [--seed S] [N...]
                         play every shipped level (or the given ones) headless, tracing its hints; level N
                         plays with the random seed N + S (S is 0 unless given); then check them for pieces
                         drawn through one another and for one short stroke that wins (a failure listed in
                         KnownFailures.cs is reported as known)
          verify --slow [--seed S] [N...]
                         the same, the hints traced at 3 units a second with 1.5 s between strokes
          verify --solver [--seed S] [N...]
                         the same, and a hint the solver beats with less than half its ink fails (slow: up
                         to the solver's minute per level)
          verify --dir DIR [--seed S]
                         play every level document (*.txt) in DIR by its own hints, as shared user levels,
                         and check them
          difficulty [--jobs J] [N...]
                         play every level (or the given ones) with 200 seeded beginner attempts of as many
                         strokes as its hint (later strokes after a player's pause) and print the share that
                         win and that earn three stars, and the share of 200 stroke sets of the solver's
                         broad sample that win; J levels at a time (default: one per core)
          solve [--seed S] [--jobs J] [--seconds T] [N...]
          solve --dir DIR [--seed S] [--jobs J] [--seconds T]
                         find a winning set of one to three strokes for every level (or the given ones, or
                         the level documents of DIR) without its hints, the least ink it can, each within T
                         seconds (60), over J worker processes (one per core); prints the table of results
          replay FILE    play a replay file (see src/Game/shell/Replay.cs) headless and print how it ended
                         ("won, 3 stars, state 73008a16047353f0"), and whether its level or the game's
                         version differs from the replay's
          icon           draw the application icon into packaging/icons (PNGs of every size, .ico, .icns)
                         and data/Icons (the window's own)
        """;

    /// <summary>
    /// Names are compared ordinally, so "Build" is an unknown command while "build" is found. An
    /// entry must take the arguments after the command name, the result writer and the error
    /// writer, and return the exit code.
    /// </summary>
    private static readonly Dictionary<string, Func<string[], TextWriter, TextWriter, int>> Table = new(StringComparer.Ordinal)
    {
        ["build"] = Build,
        ["dump"] = Dump,
        ["verify"] = Verify,
        ["difficulty"] = Difficulty,
        ["solve"] = Solve,
        ["icon"] = Icon,
        ["replay"] = Replay,
    };

    /// <summary>
    /// Returns the exit code of the chosen handler, or 2 when there is no command or an unknown
    /// one. The length is tested before the lookup, so args[0] is not read from an empty array.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || !Table.TryGetValue(args[0], out var command))
        {
            error.WriteLine(args.Length == 0 ? "no command given" : $"unknown command \"{args[0]}\"");
            error.WriteLine(Usage);
            return 2;
        }

        // The command name is cut off, so a handler's args[0] is its own first argument; a command
        // given alone hands over an empty array.
        return command(args[1..], output, error);
    }

    /// <summary>
    /// Takes no arguments and builds every source. All duplicated levels are reported before the
    /// command gives up, and it does so before any document is written.
    /// </summary>
    private static int Build(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 0)
        {
            error.WriteLine(Usage);
            return 2;
        }

        if (FindRoot(error) is not { } root)
        {
            return 1;
        }

        var failed = 0;
        foreach (var level in LevelSet.Duplicates(root))
        {
            error.WriteLine($"level {level} has two sources (level_{level}.json and level_{level}{LevelSet.ScriptExtension}): keep one");
            failed++;
        }

        if (failed > 0)
        {
            return 1;
        }

        foreach (var level in LevelSet.Sources(root))
        {
            // The try sits inside the loop, so a source that cannot be built is reported and
            // counted while the others are still built. The bytes are complete before the file is
            // written, so a failing source leaves its earlier document as it was. Only source
            // errors are caught; a failing write ends the command.
            try
            {
                var bytes = LevelScript.BuildFile(level.SourcePath);
                Directory.CreateDirectory(Path.GetDirectoryName(level.DocumentPath)!);
                File.WriteAllBytes(level.DocumentPath, bytes);
                output.WriteLine($"{Path.GetRelativePath(root, level.DocumentPath)}: {bytes.Length} bytes");
            }
            catch (LevelSourceException e)
            {
                error.WriteLine($"{Path.GetRelativePath(root, level.SourcePath)}: {e.Message}");
                failed++;
            }
        }

        return failed == 0 ? 0 : 1;
    }

    private static int Verify(string[] args, TextWriter output, TextWriter error)
    {
        // Looked for anywhere among the arguments and before any are parsed, because a folder run
        // has a stricter argument form of its own.
        var dirAt = Array.IndexOf(args, "--dir");
        if (dirAt >= 0)
        {
            return VerifyFolder(args, dirAt, output, error);
        }

        if (FindRoot(error) is not { } root)
        {
            return 1;
        }

        // An empty set stands for every level, here and in the filter below.
        var wanted = new HashSet<long>();
        var seed = 0;
        var slow = false;
        var solver = false;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // A failed parse sets the seed to 0, but that value goes unused: "--seed" then falls
            // through to the level number test and ends the command with 2.
            if (arg == "--seed" && i + 1 < args.Length && int.TryParse(args[i + 1], out seed))
            {
                i++;
                continue;
            }

            // This form and the next one handle a single level and return at once, so a --seed
            // must come before them to count, and whatever follows them is not read.
            if (arg == "--short-level" && i + 1 < args.Length && long.TryParse(args[i + 1], out var one))
            {
                return ShortStrokeWorker(root, LevelRef.Shipped(one), seed, output);
            }

            if (arg == "--short-file" && i + 1 < args.Length)
            {
                return ShortStrokeWorker(root, LevelRef.OfFile(args[i + 1]), seed, output);
            }

            if (arg is "--slow" or "--solver")
            {
                slow |= arg == "--slow";
                solver |= arg == "--solver";
                continue;
            }

            // The last possibility for an argument, so unknown switches end up here as well as 0
            // and negative numbers.
            if (!long.TryParse(arg, out var n) || n < 1)
            {
                error.WriteLine($"not a level number: \"{arg}\"");
                error.WriteLine(Usage);
                return 2;
            }

            wanted.Add(n);
        }

        // Starts from the sources that exist and narrows them, so a wanted number without a source
        // is not played.
        var chosen = LevelSet.Sources(root).Select(s => s.Level).Where(l => wanted.Count == 0 || wanted.Contains(l)).ToList();
        if (PastTheChain(chosen, error))
        {
            return 1;
        }

        var data = Path.Combine(root, "data");
        var outcomes = slow ? PlaySlowly(data, chosen, seed) : LevelVerifier.Run(data, chosen, seed);
        var played = Report(outcomes, output, slow ? " at a slow hand" : "");
        // The checks run even when some levels were not won, so one run shows both kinds of
        // failure. The exit code of the play comes first, and that of the checks counts only if
        // the play gave 0.
        var checks = Check(data, chosen.Order().Select(LevelRef.Shipped).ToList(), seed, solver, output, error);
        return played != 0 ? played : checks;
    }

    /// <summary>
    /// Plays a folder of level documents; dirAt is the position of "--dir" in args, and the folder
    /// is the argument after it.
    /// </summary>
    private static int VerifyFolder(string[] args, int dirAt, TextWriter output, TextWriter error)
    {
        var seed = 0;
        // Drops "--dir" and its value by position, so the seed may stand before or after them: for
        // "--seed 4 --dir d", dirAt is 2 and "--seed 4" remains. What remains must be nothing or
        // exactly a seed pair.
        var rest = args.Where((_, i) => i != dirAt && i != dirAt + 1).ToArray();
        if (dirAt + 1 >= args.Length || (rest.Length != 0 && !(rest.Length == 2 && rest[0] == "--seed" && int.TryParse(rest[1], out seed))))
        {
            error.WriteLine(Usage);
            return 2;
        }

        var folder = args[dirAt + 1];
        if (!Directory.Exists(folder))
        {
            error.WriteLine($"no such folder: \"{folder}\"");
            return 1;
        }

        if (FindRoot(error) is not { } root)
        {
            return 1;
        }

        var outcomes = LevelVerifier.RunFolder(folder, seed);
        var played = Report(outcomes, output);
        var files = Directory.GetFiles(folder, "*" + UserLevels.Extension);
        // Directory.GetFiles promises no order, so sorting makes the order of the checks the same
        // from run to run.
        Array.Sort(files, StringComparer.Ordinal);
        var checks = Check(Path.Combine(root, "data"), files.Select(f => LevelRef.OfFile(Path.GetFullPath(f))).ToList(), seed, false, output, error);
        return played != 0 ? played : checks;
    }

    /// <summary>
    /// Measures levels in this process or spreads them over child processes; both ways end with one
    /// line per level, in rising order of level number.
    /// </summary>
    private static int Difficulty(string[] args, TextWriter output, TextWriter error)
    {
        if (FindRoot(error) is not { } root)
        {
            return 1;
        }

        var worker = false;
        var jobs = Environment.ProcessorCount;
        var wanted = new List<long>();
        for (var i = 0; i < args.Length; i++)
        {
            // A --jobs without a positive number after it matches no branch and is refused as a
            // level number, with exit code 2.
            if (args[i] == "--worker")
            {
                worker = true;
            }
            else if (args[i] == "--jobs" && i + 1 < args.Length && int.TryParse(args[i + 1], out var j) && j > 0)
            {
                jobs = j;
                i++;
            }
            else if (long.TryParse(args[i], out var n) && n >= 1)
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

        var data = Path.Combine(root, "data");
        // Distinct matters because each remaining entry is measured and printed once; numbers
        // repeated on the command line do no harm, as they are only looked up.
        var levels = LevelSet.Sources(root).Select(s => s.Level).Distinct().Where(l => wanted.Count == 0 || wanted.Contains(l)).Order().ToList();
        if (levels.Count == 0)
        {
            error.WriteLine("no such level");
            return 1;
        }

        if (PastTheChain(levels, error))
        {
            return 1;
        }

        // A worker measures its levels here; otherwise each level gets a worker process of its own, since a
        // game's progress store is one per process.
        var lines = new string[levels.Count];
        // A child is started with --worker and must take this branch, or it could start children
        // of its own. Lines are flushed one by one here, so progress shows while later levels are
        // still being played.
        if (worker || jobs == 1 || levels.Count == 1)
        {
            for (var i = 0; i < levels.Count; i++)
            {
                lines[i] = Beginners.Of(data, levels[i]).ToString();
                output.WriteLine(lines[i]);
                output.Flush();
            }

            // Beginners.Measure writes "error: " into the line of a level that could not be
            // opened, and the exit code is read back from that text.
            return lines.Any(l => l.Contains("error: ", StringComparison.Ordinal)) ? 1 : 0;
        }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Each iteration writes only its own slot, so the array needs no lock. Printing waits
        // until all are done, which keeps level order however the children finish.
        Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            lines[i] = RunWorker(levels[i]);
        });
        foreach (var line in lines)
        {
            output.WriteLine(line);
        }

        output.Flush();
        // The timing goes to the error writer, so the results can be redirected without it.
        error.WriteLine($"{levels.Count} levels in {clock.Elapsed.TotalSeconds:0} s, {Math.Min(jobs, levels.Count)} at a time");
        // Looks for the words of a good line instead of an error mark, so whatever else a child
        // printed also counts as a failure. A line such as "level 7: 40 % won, 12 % three stars"
        // passes.
        return lines.Any(l => !l.Contains("three stars", StringComparison.Ordinal)) ? 1 : 0;
    }

    private static int Replay(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 1)
        {
            error.WriteLine(Usage);
            return 2;
        }

        return FindRoot(error) is { } root ? ReplayCommand.Run(args[0], Path.Combine(root, "data"), output, error) : 1;
    }

    /// <summary>
    /// Searches from the current folder, not from where the program lies, and prints the reason
    /// itself, so callers only have to return 1 on null.
    /// </summary>
    private static string? FindRoot(TextWriter error)
    {
        var root = RepositoryRoot.Find(Environment.CurrentDirectory);
        if (root == null)
        {
            error.WriteLine("run the builder inside the repository (no Tintrill.slnx found above the current folder)");
        }

        return root;
    }

    /// <summary>Prints each outcome and the count won; 0 when every level (and at least one) was won.</summary>
    private static int Report(List<LevelOutcome> outcomes, TextWriter output, string how = "")
    {
        foreach (var outcome in outcomes)
        {
            output.WriteLine(outcome);
        }

        var won = outcomes.Count(o => o.Won);
        output.WriteLine($"{won} of {outcomes.Count} levels won{how}");
        // Without the second test an empty list would compare 0 with 0 and pass.
        return won == outcomes.Count && outcomes.Count > 0 ? 0 : 1;
    }

    // A level past the chapter chain would be played as the level it repeats, so its result would not be its own.
    private static bool PastTheChain(IEnumerable<long> levels, TextWriter error)
    {
        var total = MainChapters.LevelCounts.Sum();
        var past = levels.Where(l => l > total).ToList();
        foreach (var level in past)
        {
            // Levels count from 1, hence the step down before the remainder and up after it: with
            // 100 levels in the chain, 103 gives 102 % 100 + 1 = 3, and 200 gives 100, not 0.
            error.WriteLine($"level {level} lies past the {total} levels of the main chapters (MainChapters.LevelCounts): the game would play level {((level - 1) % total) + 1} in its place");
        }

        return past.Count > 0;
    }

    /// <summary>
    /// Measures one level in a child. Text that begins with "error: " comes from the overload below
    /// and names no level, so the number is put in front; the child's own error lines already begin
    /// with "level N: ".
    /// </summary>
    private static string RunWorker(long level)
    {
        var text = RunWorker("difficulty", "--worker", level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return text.StartsWith("error: ", StringComparison.Ordinal) ? $"level {level}: {text}" : text;
    }

    /// <summary>Runs this same builder again with <paramref name="args"/> and returns what it printed (or why it printed nothing).</summary>
    private static string RunWorker(params string[] args)
    {
        // Through its own executable, or through dotnet with its assembly.
        var self = Environment.ProcessPath ?? "dotnet";
        // Redirecting the streams requires UseShellExecute to be false.
        var start = new System.Diagnostics.ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // When the running executable is dotnet itself, it needs the assembly as its first
        // argument, ahead of the command; the program's own executable does not.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(Commands).Assembly.Location);
        }

        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = System.Diagnostics.Process.Start(start)!;
        // Both pipes have to be drained at the same time. If the error stream were left until
        // after the output, a child that filled its pipe would block and never end the output this
        // waits for.
        var stderr = process.StandardError.ReadToEndAsync();
        var text = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        // The exit code is not looked at: any printed text is the answer, and the error stream is
        // quoted only when there is none.
        return text.Length > 0 ? text : $"error: the worker wrote nothing ({stderr.Result.Trim()})";
    }

    private static int Icon(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 0)
        {
            error.WriteLine(Usage);
            return 2;
        }

        if (FindRoot(error) is not { } root)
        {
            return 1;
        }

        var folder = Path.Combine(root, "packaging", "icons");
        foreach (var name in IconFiles.Write(folder))
        {
            output.WriteLine($"wrote packaging/icons/{name}");
        }

        // The window sets its own icon from the shipped data, in two sizes the window managers pick from.
        var windowIcons = Path.Combine(root, "data", "Icons");
        Directory.CreateDirectory(windowIcons);
        // Both sizes must be among those IconFiles.Write has just drawn, because they are copied
        // from its folder and a missing one makes File.Copy throw.
        foreach (var size in new[] { 32, 128 })
        {
            var name = $"{IconFiles.BaseName}-{size}.png";
            File.Copy(Path.Combine(folder, name), Path.Combine(windowIcons, name), overwrite: true);
            output.WriteLine($"wrote data/Icons/{name}");
        }

        return 0;
    }

    private static int Dump(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 1)
        {
            error.WriteLine(Usage);
            return 2;
        }

        byte[] bytes;
        try
        {
            // The read is given the game's own size limit for level files. A missing or unreadable
            // file is reported with its path and gives 1, not an exception.
            bytes = Engine.Core.BoundedFile.Read(args[0], Vexa.Chapter.MaxLevelFileBytes, "a level");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{args[0]}: {e.Message}");
            return 1;
        }

        var text = LevelSource.Dump(bytes);
        output.Write(text);
        // The text is printed in full first; the dump reports problems inside it, so the exit code
        // comes from searching for "error: ".
        return text.Contains("error: ", StringComparison.Ordinal) ? 1 : 0;
    }
}
