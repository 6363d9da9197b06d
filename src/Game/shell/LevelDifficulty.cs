using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Tintrill.Shell;

/// <summary>
/// How hard a level is for someone who has not thought about it: the level is played with a fixed set of
/// simple strokes a beginner might draw (straight lines and arcs, most of them roughly from the water
/// towards a cup, within the ink budget), one stroke per attempt, and the share of attempts that win and that earn three stars is
/// counted. The same seed gives the same strokes for every level, scaled to its budget.
/// </summary>
public static class LevelDifficulty
{
    public const int DefaultStrokes = 200;

    public const int Seed = 19;

    /// <summary>How far the pointer moves in a frame while a beginner's stroke is drawn (quick, not traced).</summary>
    public const float DrawStep = 0.15f;

    /// <summary>Game seconds an attempt may run after its stroke before it counts as lost.</summary>
    public const float AttemptSeconds = 10f;

    public readonly record struct Result(long Level, int Attempts, int Won, int ThreeStars, string? Error)
    {
        public double WonShare => Attempts == 0 ? 0 : Won / (double)Attempts;

        public double ThreeStarShare => Attempts == 0 ? 0 : ThreeStars / (double)Attempts;

        public override string ToString() => Error != null
            ? $"level {Level}: error: {Error}"
            : string.Create(CultureInfo.InvariantCulture, $"level {Level}: {Percent(WonShare)} % won, {Percent(ThreeStarShare)} % three stars");

        private static string Percent(double share) => Math.Round(share * 100).ToString("0", CultureInfo.InvariantCulture);
    }

    /// <summary>Plays one level once per beginner stroke, in one game that reloads the level between attempts.</summary>
    public static Result Measure(string dataFolder, long level, int strokes = DefaultStrokes)
    {
        using var quiet = Log.Capture();
        var player = new LevelPlayer(seed: (int)level, dataFolder: dataFolder);
        var error = player.Start(level);
        if (error != null)
        {
            return new Result(level, 0, 0, 0, error);
        }

        var flow = player.Flow!;
        var budget = flow.Metadata?.data.Ink ?? 0f;
        var outlets = flow.PipeMixes.Select(p => Flat((p.OutMarker ?? p.Transform).Position)).ToArray();
        var cups = flow.Glasses.Select(g => Flat(g.Transform.Position)).ToArray();
        var plan = Strokes(strokes, budget > 0 ? budget : 10f, outlets, cups);
        int won = 0, three = 0;
        for (var i = 0; i < plan.Count; i++)
        {
            if (i > 0 && (error = player.Restart(level)) != null)
            {
                return new Result(level, i, won, three, error);
            }

            var stroke = StartOutsideSolids(player.Runtime, plan[i]);
            player.Draw(stroke, DrawStep);
            var (w, stars) = player.RunToOutcome(AttemptSeconds);
            won += w ? 1 : 0;
            three += w && stars == 3 ? 1 : 0;
        }

        return new Result(level, plan.Count, won, three, null);
    }

    /// <summary>
    /// The beginner's strokes. Two in three aim roughly from below a pipe to above a cup, straight or in a
    /// bow; one in three is a straight line or an arc anywhere in the view at any angle. Every stroke is
    /// at least 1.2 units long, no longer than most of the budget (at most 7), and cut where it leaves the view.
    /// </summary>
    public static List<Vector2[]> Strokes(int count, float budget, IReadOnlyList<Vector2> outlets, IReadOnlyList<Vector2> cups)
    {
        var random = new Random(Seed);
        var strokes = new List<Vector2[]>(count);
        var longest = MathF.Max(1.5f, MathF.Min(budget * 0.9f, 7f));
        for (var i = 0; i < count; i++)
        {
            Vector2 start;
            float heading, length, turn;
            var aimed = i % 3 != 2 && outlets.Count > 0 && cups.Count > 0;
            if (aimed)
            {
                start = outlets[random.Next(outlets.Count)] + new Vector2(Range(random, -1.2f, 1.2f), Range(random, -2.8f, -0.4f));
                var end = cups[random.Next(cups.Count)] + new Vector2(Range(random, -1.2f, 1.2f), Range(random, 0.2f, 1.6f));
                var d = end - start;
                heading = MathF.Atan2(d.Y, d.X);
                length = Math.Clamp(d.Length(), 1.2f, longest);
                turn = i % 3 == 0 ? 0f : Range(random, -1.4f, 1.4f);
                heading -= turn / 2;
            }
            else
            {
                start = new Vector2(Range(random, -4.8f, 4.8f), Range(random, -3.8f, 3.6f));
                heading = Range(random, 0, MathF.Tau);
                length = Range(random, 1.2f, longest);
                turn = random.Next(2) == 0 ? 0f : Range(random, 0.6f, 2.6f) * (random.Next(2) == 0 ? -1 : 1);
            }

            var steps = Math.Max(2, (int)MathF.Ceiling(length / 0.2f));
            var points = new List<Vector2>(steps + 1) { start };
            var at = start;
            for (var s = 0; s < steps; s++)
            {
                var angle = heading + (turn * (s + 0.5f) / steps);
                at += new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (length / steps);
                if (MathF.Abs(at.X) > 5.4f || at.Y < -6f || at.Y > 4.4f)
                {
                    break;
                }

                points.Add(at);
            }

            strokes.Add(points.ToArray());
        }

        return strokes;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    // A beginner does not start a line inside a block (the game would not draw it): such a stroke is drawn from its other end.
    private static Vector2[] StartOutsideSolids(Runtime runtime, Vector2[] stroke)
    {
        var solid = runtime.Physics.Layers.GetMask("Default");
        return runtime.Physics.Raycast(stroke[0], Vector2.Zero, 0f, new RaycastHit[4], solid) > 0 ? stroke.Reverse().ToArray() : stroke;
    }

    private static float Range(Random random, float min, float max) => min + ((max - min) * random.NextSingle());
}
