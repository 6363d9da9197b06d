using System.Globalization;
using System.Numerics;
using Engine.Core;
using Tintrill.Shell;
using Tintrill.Solving;

namespace Tintrill.LevelBuilder;

/// <summary>
/// How hard a level plays, in two figures. Beginners: attempts of as many strokes as the level's hint has,
/// each stroke a beginner's (<see cref="Plan"/>: most aimed roughly from below a pipe to above a cup, some
/// wrong), within the budget shared by the strokes, drawn at a hand's pace with a player's pause before each later stroke
/// while the water already pours. The search space: the share of the solver's broad sample of stroke sets
/// (as many strokes as the hint: half anywhere, half from below an outlet towards a cup) that wins; a level that almost anything wins is easy whatever it looks like.
/// </summary>
public static class Beginners
{
    public const int Attempts = 200;

    public const int SearchSample = 200;

    public const int SearchSeed = 29;

    public readonly record struct Measure(long Level, int Strokes, int Attempts, int Won, int ThreeStars, double SearchShare, string? Error)
    {
        public override string ToString() => Error != null
            ? $"level {Level}: error: {Error}"
            : string.Create(CultureInfo.InvariantCulture,
                $"level {Level}: {Percent(Won / (double)Attempts)} % won, {Percent(ThreeStars / (double)Attempts)} % three stars ({Attempts} beginner attempts of {Strokes} stroke{(Strokes == 1 ? "" : "s")}); {Percent(SearchShare)} % of the search space wins");

        private static string Percent(double share) => Math.Round(share * 100).ToString("0", CultureInfo.InvariantCulture);
    }

    /// <summary>Both figures for one level, played in this process.</summary>
    public static Measure Of(string dataFolder, long level, int attempts = Attempts, int sample = SearchSample)
    {
        using var quiet = Log.Capture();
        using var runner = new LocalAttempts(dataFolder);
        var facts = runner.Open(LevelRef.Shipped(level), (int)level, out var error);
        if (facts == null)
        {
            return new Measure(level, 0, 0, 0, 0, 0, error);
        }

        var strokes = Math.Max(1, facts.Hints.Count);
        var results = runner.Play(Plan(facts, strokes, attempts), Pace.Player);
        var share = sample > 0 ? Solver.WinningShare(runner, facts, strokes, sample, SearchSeed, Pace.Player) : 0;
        return new Measure(level, strokes, results.Length, results.Count(r => r.Won), results.Count(r => r.Won && r.Stars == 3), share, null);
    }

    /// <summary>
    /// The beginners' attempts, the same for every level of the same shape. Each later stroke aims at the
    /// next cup. Seven strokes in ten are aimed as a player aims a ramp: from just under a pipe's outlet (a
    /// little behind its stream) to just over the cup's mouth; one in ten is bowed on the way; two in ten go wrong (anywhere, any way).
    /// </summary>
    public static List<IReadOnlyList<Vector2[]>> Plan(LevelFacts facts, int strokes, int attempts)
    {
        var random = new Random(LevelDifficulty.Seed);
        var budget = facts.Budget > 0 ? facts.Budget : 10f;
        var longest = MathF.Max(1.5f, MathF.Min(budget * 0.9f / strokes, 7f));
        var plan = new List<IReadOnlyList<Vector2[]>>(attempts);
        for (var a = 0; a < attempts; a++)
        {
            var set = new Vector2[strokes][];
            for (var s = 0; s < strokes; s++)
            {
                var kind = random.NextSingle();
                if (kind >= 0.8f || facts.Outlets.Length == 0 || facts.Cups.Length == 0)
                {
                    set[s] = StrokeShape.Stroke(Range(random, -5f, 5f), Range(random, -4f, 4.5f), Range(random, -MathF.PI, MathF.PI), Range(random, 1.2f, longest), 0f, longest);
                    continue;
                }

                var cup = facts.Cups[(a + s) % facts.Cups.Length];
                var outlet = facts.Outlets[random.Next(facts.Outlets.Length)];
                // The ramp starts a little behind the stream, on the side away from the cup, so the water lands on it.
                var away = cup.X >= outlet.X ? -1f : 1f;
                var from = outlet + new Vector2(away * Range(random, -0.2f, 1f), Range(random, -2.2f, -0.5f));
                var to = cup + new Vector2(Range(random, -0.5f, 0.5f), Range(random, 0.8f, 1.8f));
                var d = to - from;
                var bend = kind >= 0.7f ? Range(random, -0.3f, 0.3f) : 0f;
                set[s] = StrokeShape.Stroke(from.X, from.Y, MathF.Atan2(d.Y, d.X), MathF.Max(1.2f, d.Length()), bend, longest);
            }

            plan.Add(set);
        }

        return plan;
    }

    private static float Range(Random random, float min, float max) => min + ((max - min) * random.NextSingle());
}
