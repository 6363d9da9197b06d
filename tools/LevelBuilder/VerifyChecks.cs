/*
 * Looks for faults in levels that playing their hints would not show, and sets them against the
 * list of known failures. Check gathers failures from three sources into one list: overlaps found
 * in this process, short strokes tried in worker processes and, on request, the solver's ink
 * against the hint's. Only then does it print them, count levels and choose the exit code.
 * ShortStrokeWorker is the far end of the second step and answers with a single line of text.
 * PlaySlowly stands apart from these and plays the hints at the slow pace.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Tintrill.Shell;
using Tintrill.Solving;

namespace Tintrill.LevelBuilder;

/// <summary>The checks of "verify" beside the play: pieces drawn through one another, a short stroke that wins, a hint the solver halves.</summary>
internal static partial class Commands
{
    /// <summary>A hint beaten by the solver with less ink than this share of its own fails.</summary>
    public const float SolverInkShare = 0.5f;

    /// <summary>
    /// Plays each level's hint strokes at the slow pace, with a new player per level, in number
    /// order whatever order the levels come in. A level that does not start becomes a failed
    /// outcome carrying the problem, and the rest still play.
    /// </summary>
    private static List<LevelOutcome> PlaySlowly(string data, IEnumerable<long> levels, int seed)
    {
        var outcomes = new List<LevelOutcome>();
        foreach (var level in levels.Order())
        {
            using var quiet = Log.Capture();
            var player = new LevelPlayer(seed: (int)level + seed, dataFolder: data);
            if (player.Start(level) is { } problem)
            {
                outcomes.Add(new LevelOutcome(level, false, 0, 0, problem));
                continue;
            }

            LevelPlayer.Trace(player.Host, new HandTrace(player.HintStrokes(), Pace.Slow.Speed, Pace.Slow.PauseSeconds));
            var started = player.Runtime.Time.Time;
            var (won, stars) = player.RunToOutcome(40f);
            // The time is the difference on the runtime's own clock, read after the trace is set
            // up. The player's description is taken only for a loss.
            outcomes.Add(new LevelOutcome(level, won, player.Runtime.Time.Time - started, stars, null) { Detail = won ? null : player.Describe() });
        }

        return outcomes;
    }

    /// <summary>Runs the checks, prints every failure (known ones marked) and a summary; 1 when a failure is not a known one.</summary>
    private static int Check(string data, List<LevelRef> levels, int seed, bool solver, TextWriter output, TextWriter error)
    {
        var clock = Stopwatch.StartNew();
        var failures = new List<(LevelRef Level, string Check, string What)>();
        foreach (var level in levels)
        {
            if (LevelAttempts.Open(data, level, SeedOf(level, seed), out _) is { } attempts)
            {
                // Find reads the level through the static LevelPlayer.Game, so it has to run
                // between Fresh and End, with no other game started in between.
                var game = attempts.Fresh();
                failures.AddRange(PieceOverlap.Find(game).Select(f => (level, KnownFailures.Overlap, f)));
                LevelAttempts.End(game);
            }
        }

        // Each level's short strokes in a worker process of its own, one per core.
        var lines = new string[levels.Count];
        // Each turn writes only its own slot, so no lock is needed and the results stay in level
        // order whichever worker ends first.
        Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            var which = levels[i].File ?? levels[i].Number.ToString(CultureInfo.InvariantCulture);
            // The seed goes over as given, because ShortStrokeWorker applies SeedOf itself. Doing
            // it here as well would add the level number twice: level 12 with seed 1 must play
            // with 13, not 25.
            lines[i] = RunWorker("verify", "--seed", seed.ToString(CultureInfo.InvariantCulture), levels[i].File != null ? "--short-file" : "--short-level", which);
        });
        for (var i = 0; i < levels.Count; i++)
        {
            // The word must match the one ShortStrokeWorker prints; other text is taken as the
            // description of a failure.
            if (lines[i] != "none")
            {
                failures.Add((levels[i], KnownFailures.ShortStroke, lines[i]));
            }
        }

        if (solver)
        {
            using var runner = new WorkerAttempts(Environment.ProcessorCount);
            foreach (var level in levels)
            {
                if (runner.Open(level, 1, out _) is not { } facts)
                {
                    continue;
                }

                var solution = Solver.Solve(runner, facts, new SolveOptions());
                // The comparison is strict: against a hint of 8.0, a win with 3.9 fails and one
                // with exactly 4.0 passes. The message below says "half" in words, so it has to
                // change along with SolverInkShare.
                if (solution.Won && solution.Ink < facts.HintInk * SolverInkShare)
                {
                    failures.Add((level, KnownFailures.SolverInk, string.Create(CultureInfo.InvariantCulture, $"the solver wins with ink {solution.Ink:0.0}, less than half the hint's {facts.HintInk:0.0}")));
                }
            }
        }

        foreach (var (level, check, what) in failures)
        {
            output.WriteLine($"{level}: {check}: {what}{(IsKnown(level, check) ? " (known)" : "")}");
        }

        var checks = solver ? "overlap, short stroke and solver ink" : "overlap and short stroke";
        // Counts levels, not failures. With 60 levels, two overlaps on level 5 and a short stroke
        // on level 46 make three failures but two failed levels, so 58 pass; both are known, so
        // the result is still 0.
        var failed = failures.Select(f => f.Level).Distinct().Count();
        var fresh = failures.Where(f => !IsKnown(f.Level, f.Check)).Select(f => f.Level.ToString()).Distinct().ToList();
        output.WriteLine(fresh.Count == 0
            ? $"{levels.Count - failed} of {levels.Count} levels pass the {checks} checks" + (failed > 0 ? $"; the other {failed} are known failures (KnownFailures.cs)" : "")
            : $"{levels.Count - failed} of {levels.Count} levels pass the {checks} checks; new failures: {string.Join(", ", fresh)}");
        // Finds entries of the known list that no longer fail, among the levels of this run only.
        // Solver ink is considered only when the solver ran, since without it a missing failure
        // proves nothing. These lines leave the exit code as it is.
        foreach (var (number, known) in KnownFailures.Levels.Where(k => levels.Contains(LevelRef.Shipped(k.Key))))
        {
            foreach (var check in known.Where(c => (c != KnownFailures.SolverInk || solver) && !failures.Any(f => f.Level == LevelRef.Shipped(number) && f.Check == c)))
            {
                output.WriteLine($"level {number} passes the {check} check now: take it off the known failures");
            }
        }

        output.Flush();
        error.WriteLine($"checks in {clock.Elapsed.TotalSeconds:0} s");
        return fresh.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// The known list goes by shipped number, so a level from a file is never known, and each of
    /// its failures counts as new.
    /// </summary>
    private static bool IsKnown(LevelRef level, string check) => level.File == null && KnownFailures.IsKnown(level.Number, check);

    // Shipped levels play with their number plus the seed, as verify plays them; a folder's files with the seed plus 1.
    private static int SeedOf(LevelRef level, int seed) => level.File == null ? (int)level.Number + seed : seed + 1;

    /// <summary>
    /// Returns 0 whether or not a stroke wins: the answer is in the printed line, which Check reads
    /// back through RunWorker.
    /// </summary>
    private static int ShortStrokeWorker(string root, LevelRef level, int seed, TextWriter output)
    {
        output.WriteLine(ShortStroke.FindWin(Path.Combine(root, "data"), level, SeedOf(level, seed)) ?? "none");
        return 0;
    }
}
