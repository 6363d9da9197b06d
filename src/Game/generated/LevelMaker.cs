using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Core;
using Tessel;
using Tintrill.Content;
using Tintrill.Shell;
using Tintrill.Solving;

namespace Tintrill.Generated;

/// <summary>A made level, proven: its script (with the budget and the solver's win as its hint), its document and what the proof found.</summary>
public sealed record MadeLevel(string Script, byte[] Document, float LeastInk, float Budget, double WinShare, int Variant, int Attempts, double Seconds)
{
    /// <summary>How hard it is: the share of the solver's broad sample that loses (0 every throw wins, 1 none).</summary>
    public double Difficulty => 1.0 - WinShare;
}

/// <summary>
/// Makes a level from a seed and proves it: the generator's script is built into a document and handed to
/// the solver, which plays it without a hint in fresh headless games. A level the solver cannot win is
/// dropped for the next variant of the same seed. A won level's budget is its least ink over the share
/// that still gives three stars (with room for a hand less exact than the search), and its hint is the
/// win itself; the finished script is built and played by that hint once more before it is handed out.
/// </summary>
public static class LevelMaker
{
    /// <summary>A player reaches three stars with up to this many times the solver's least ink.</summary>
    public const float Reach = 1.15f;

    /// <summary>Variants of a seed tried before the maker gives up.</summary>
    public const int Variants = 8;

    /// <summary>The search of a proof made in the background of a running game.</summary>
    public static readonly SolveOptions Proof = new() { MaxStrokes = 2, BroadSample = 48, Population = 20, Elite = 5, Rounds = 4, Settle = 2, Starts = 1, Seconds = 40f };

    /// <summary>
    /// The first variant of the seed that the solver wins and <paramref name="accept"/> takes (given its
    /// share of winning throws), or null. The attempts are played in this process on fresh progress stores,
    /// so this runs where the store is not the player's own (a tool, a test, the game's prover process).
    /// </summary>
    public static MadeLevel? Make(int seed, int step, SolveOptions options, string dataFolder, Func<double, bool>? accept = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var attempts = 0;
        for (var variant = 0; variant < Variants; variant++)
        {
            var script = LevelGenerator.Script(seed, step, variant) + Ink(LevelGenerator.SearchInk);
            using var runner = new LocalAttempts(dataFolder);
            var facts = runner.Open(LevelRef.OfDocument(Build(script)), 1, out _);
            if (facts == null)
            {
                continue;
            }

            var solution = Solver.Solve(runner, facts with { Hints = [] }, options with { Seed = seed + variant });
            attempts += solution.Attempts;
            if (!solution.Won || (accept != null && !accept(solution.BroadWinShare)))
            {
                continue;
            }

            var budget = Budget(solution.Ink);
            var finished = LevelGenerator.Script(seed, step, variant) + Ink(budget) + Hints(solution.Strokes);
            var document = Build(finished);
            using var check = new LocalAttempts(dataFolder);
            var checkFacts = check.Open(LevelRef.OfDocument(document), 1, out _);
            if (checkFacts == null)
            {
                continue;
            }

            var played = check.Play([checkFacts.Hints], Pace.Hand)[0];
            attempts++;
            if (played is { Won: true, Stars: 3 })
            {
                return new MadeLevel(finished, document, solution.Ink, budget, solution.BroadWinShare, variant, attempts, clock.Elapsed.TotalSeconds);
            }
        }

        return null;
    }

    /// <summary>The budget for a least ink: three stars while a tenth of a unit over <see cref="Reach"/> times it.</summary>
    public static float Budget(float leastInk)
    {
        // Three stars need more than this share of the budget left (MainFlow's rule).
        var threeStarsUse = 1f - MainFlow.StarThreeRatio;
        return MathF.Ceiling(leastInk * Reach / threeStarsUse * 10f) / 10f;
    }

    /// <summary>A script built into a stage document, as the editor builds its items.</summary>
    public static byte[] Build(string script)
    {
        var running = Runtime.Current;
        try
        {
            var host = new HeadlessHost();
            GameContent.Register(host.Runtime);
            return LevelSource.Build(LevelScript.Expand(script), host.Runtime);
        }
        finally
        {
            running?.MakeCurrent();
        }
    }

    private static string Ink(float ink) => string.Create(CultureInfo.InvariantCulture, $"ink {ink}\n");

    // The win's strokes as hint lines: every fifth point and the last, to a hundredth of a unit.
    private static string Hints(IReadOnlyList<Vector2[]> strokes)
    {
        var text = new StringBuilder();
        foreach (var stroke in strokes)
        {
            text.Append("hint");
            for (var i = 0; i < stroke.Length; i++)
            {
                if (i % 5 == 0 || i == stroke.Length - 1)
                {
                    text.Append(i == 0 ? " " : ", ").Append(string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(stroke[i].X, 2)} {MathF.Round(stroke[i].Y, 2)}"));
                }
            }

            text.Append('\n');
        }

        return text.ToString();
    }
}
