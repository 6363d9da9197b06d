using System.Diagnostics;
using System.Numerics;

namespace Tintrill.Solving;

/// <summary>How long and how wide the solver searches.</summary>
public sealed record SolveOptions
{
    public int Seed { get; init; } = 1;

    /// <summary>Strokes tried: one first, then two, up to this many.</summary>
    public int MaxStrokes { get; init; } = 3;

    /// <summary>Attempts of the first, broad sample of each stroke count (and of each fresh start).</summary>
    public int BroadSample { get; init; } = 240;

    /// <summary>Attempts of each refining round.</summary>
    public int Population { get; init; } = 60;

    /// <summary>The best of each round that the next round's spread is fitted to.</summary>
    public int Elite { get; init; } = 8;

    /// <summary>Refining rounds after a broad sample before the search starts afresh (no win) ...</summary>
    public int Rounds { get; init; } = 10;

    /// <summary>... and rounds without a cheaper win after which a found win is kept.</summary>
    public int Settle { get; init; } = 4;

    /// <summary>Fresh starts per stroke count.</summary>
    public int Starts { get; init; } = 2;

    /// <summary>Wall-clock limit per level: no round is begun that would end past it, if as long as the last.</summary>
    public float Seconds { get; init; } = 60f;
}

/// <summary>What the solver found: the strokes of its cheapest win (none when it found no win).</summary>
public sealed record Solution(IReadOnlyList<Vector2[]> Strokes, float Ink, int Stars, int Attempts, double Seconds, double BroadWinShare)
{
    public bool Won => Strokes.Count > 0;
}

/// <summary>
/// Finds a win of one to three strokes for a level, knowing only its budget and where its outlets and
/// cups are (never its hints), by the cross-entropy method: a broad sample of stroke sets, each played
/// with the real flow and physics, then rounds sampled from a normal spread fitted to the best of the
/// round before. A win ranks above every loss and a cheaper win above a dearer one, so once the search
/// wins it goes on towards less ink; a loss is ranked by how full its cups got and how near the water
/// came. The random numbers come from the seed alone and every attempt starts from the same state, so a
/// seed gives the same search whatever plays the attempts.
/// </summary>
public static class Solver
{
    public static Solution Solve(IAttemptRunner runner, LevelFacts facts, SolveOptions options)
    {
        var clock = Stopwatch.StartNew();
        var random = new Random(options.Seed);
        var maxLength = MathF.Min(7f, facts.Budget > 0 ? facts.Budget : 10f);
        var attempts = 0;
        double broadShare = 0;
        (float[] Numbers, AttemptResult Result)? best = null;
        // A round is not begun when one as long as the last would end past the limit.
        var lastRound = 0.0;
        bool TimeUp() => clock.Elapsed.TotalSeconds + lastRound > options.Seconds;

        for (var k = 1; k <= options.MaxStrokes && best == null && !TimeUp(); k++)
        {
            // Fewer strokes than cups seldom win: such a count gets one start and half the rounds.
            var few = k < facts.Cups.Length;
            for (var start = 0; start < (few ? 1 : options.Starts) && best == null && !TimeUp(); start++)
            {
                var broad = Enumerable.Range(0, options.BroadSample).Select(_ => Prior(random, facts, k, maxLength)).ToList();
                var scored = Play(runner, broad, maxLength);
                attempts += scored.Count;
                if (start == 0 && k == 1)
                {
                    broadShare = scored.Count(s => s.Result.Won) / (double)scored.Count;
                }

                best = Better(best, scored);
                var spread = Spread.Fit(Top(scored, options.Elite), null);
                var calm = 0;
                for (var round = 0; round < (few ? options.Rounds / 2 : options.Rounds) + (best != null ? options.Settle * 3 : 0) && !TimeUp(); round++)
                {
                    var batch = Enumerable.Range(0, options.Population).Select(_ => spread.Sample(random)).ToList();
                    var roundStart = clock.Elapsed.TotalSeconds;
                    var played = Play(runner, batch, maxLength);
                    lastRound = clock.Elapsed.TotalSeconds - roundStart;
                    attempts += played.Count;
                    var before = best;
                    best = Better(best, played);
                    calm = best != null && before != null && best.Value.Result.Ink >= before.Value.Result.Ink - 0.01f ? calm + 1 : 0;
                    if (best != null && calm >= options.Settle)
                    {
                        break;
                    }

                    // The round's best and the best so far: a good set found once is not lost to one unlucky round.
                    var elite = Top(played, options.Elite - 1);
                    if (best != null)
                    {
                        elite.Add(best.Value);
                    }

                    spread = Spread.Fit(elite, spread);
                }
            }
        }

        return best is { } b
            ? new Solution(StrokeShape.Strokes(b.Numbers, maxLength), b.Result.Ink, b.Result.Stars, attempts, clock.Elapsed.TotalSeconds, broadShare)
            : new Solution([], 0, 0, attempts, clock.Elapsed.TotalSeconds, broadShare);
    }

    /// <summary>
    /// The share of the solver's broad sample of <paramref name="strokes"/>-stroke sets that wins: how much
    /// of the space it searches is a win.
    /// </summary>
    public static double WinningShare(IAttemptRunner runner, LevelFacts facts, int strokes, int count, int seed, Pace pace)
    {
        var random = new Random(seed);
        var maxLength = MathF.Min(7f, facts.Budget > 0 ? facts.Budget : 10f);
        var sets = Enumerable.Range(0, count).Select(_ => Prior(random, facts, strokes, maxLength)).ToList();
        var results = runner.Play(sets.Select(n => (IReadOnlyList<Vector2[]>)StrokeShape.Strokes(n, maxLength)).ToList(), pace);
        return results.Count(r => r.Won) / (double)Math.Max(1, results.Length);
    }

    /// <summary>A set of strokes anywhere in the world box, at any heading, length and bend.</summary>
    public static float[] Uniform(Random random, int strokes, float maxLength)
    {
        var numbers = new float[strokes * StrokeShape.Numbers];
        for (var s = 0; s < strokes; s++)
        {
            var at = s * StrokeShape.Numbers;
            numbers[at] = Range(random, -StrokeShape.HalfWidth, StrokeShape.HalfWidth);
            numbers[at + 1] = Range(random, -StrokeShape.HalfHeight, StrokeShape.HalfHeight);
            numbers[at + 2] = Range(random, -MathF.PI, MathF.PI);
            numbers[at + 3] = Range(random, StrokeShape.MinLength, MathF.Max(StrokeShape.MinLength, maxLength));
            numbers[at + 4] = Range(random, -0.6f, 0.6f);
        }

        return numbers;
    }

    // Half the broad sample anywhere; half from below an outlet towards above a cup, as water would be led.
    private static float[] Prior(Random random, LevelFacts facts, int strokes, float maxLength)
    {
        var numbers = Uniform(random, strokes, maxLength);
        if (facts.Outlets.Length == 0 || facts.Cups.Length == 0 || random.Next(2) == 0)
        {
            return numbers;
        }

        var first = random.Next(facts.Cups.Length);
        for (var s = 0; s < strokes; s++)
        {
            var at = s * StrokeShape.Numbers;
            var outlet = facts.Outlets[random.Next(facts.Outlets.Length)];
            var cup = facts.Cups[(first + s) % facts.Cups.Length];
            var from = outlet + new Vector2(Range(random, -1.5f, 1.5f), Range(random, -3f, -0.3f));
            var to = cup + new Vector2(Range(random, -1.5f, 1.5f), Range(random, 0f, 2f));
            var d = to - from;
            numbers[at] = from.X;
            numbers[at + 1] = from.Y;
            numbers[at + 2] = MathF.Atan2(d.Y, d.X);
            numbers[at + 3] = Math.Clamp(d.Length(), StrokeShape.MinLength, maxLength);
            numbers[at + 4] = Range(random, -0.4f, 0.4f);
        }

        return numbers;
    }

    private static List<(float[] Numbers, AttemptResult Result)> Play(IAttemptRunner runner, List<float[]> batch, float maxLength)
    {
        var strokes = batch.Select(n => (IReadOnlyList<Vector2[]>)StrokeShape.Strokes(n, maxLength)).ToList();
        var results = runner.Play(strokes, Pace.Hand);
        return batch.Zip(results).ToList();
    }

    /// <summary>Wins above losses, a cheaper win above a dearer one, a loss by its progress.</summary>
    private static float Rank(AttemptResult r) => r.Won ? 2f + (1f / (1f + r.Ink)) : r.Progress;

    private static List<(float[] Numbers, AttemptResult Result)> Top(List<(float[] Numbers, AttemptResult Result)> scored, int count) =>
        scored.OrderByDescending(s => Rank(s.Result)).Take(Math.Max(1, count)).ToList();

    private static (float[] Numbers, AttemptResult Result)? Better((float[] Numbers, AttemptResult Result)? best, List<(float[] Numbers, AttemptResult Result)> scored)
    {
        foreach (var s in scored.Where(s => s.Result.Won))
        {
            if (best is not { } b || s.Result.Ink < b.Result.Ink)
            {
                best = s;
            }
        }

        return best;
    }

    private static float Range(Random random, float min, float max) => min + ((max - min) * random.NextSingle());

    /// <summary>A normal spread per number, fitted to the elite and eased from the spread before.</summary>
    private sealed class Spread
    {
        private const float Ease = 0.7f;

        // The least spread of each of a stroke's numbers: place, place, heading, length, bend.
        private static readonly float[] Least = [0.04f, 0.04f, 0.02f, 0.04f, 0.02f];

        private readonly float[] mean;
        private readonly float[] deviation;

        private Spread(float[] mean, float[] deviation)
        {
            this.mean = mean;
            this.deviation = deviation;
        }

        public static Spread Fit(List<(float[] Numbers, AttemptResult Result)> elite, Spread? before)
        {
            var n = elite[0].Numbers.Length;
            var mean = new float[n];
            var deviation = new float[n];
            for (var i = 0; i < n; i++)
            {
                var m = elite.Average(e => e.Numbers[i]);
                var d = MathF.Sqrt(elite.Average(e => (e.Numbers[i] - m) * (e.Numbers[i] - m)));
                mean[i] = before != null ? float.Lerp(before.mean[i], m, Ease) : m;
                deviation[i] = MathF.Max(Least[i % StrokeShape.Numbers], before != null ? float.Lerp(before.deviation[i], d, Ease) : d);
            }

            return new Spread(mean, deviation);
        }

        public float[] Sample(Random random)
        {
            var numbers = new float[mean.Length];
            for (var i = 0; i < numbers.Length; i++)
            {
                // Box-Muller: one normal number from two uniform ones.
                var u = 1f - random.NextSingle();
                var v = random.NextSingle();
                numbers[i] = mean[i] + (deviation[i] * MathF.Sqrt(-2f * MathF.Log(u)) * MathF.Cos(MathF.Tau * v));
            }

            return numbers;
        }
    }
}
