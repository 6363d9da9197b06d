using System.Globalization;
using System.Numerics;
using Engine.Core;
using Tintrill.Shell;
using Tintrill.Solving;

namespace Tintrill.LevelBuilder;

/// <summary>
/// Whether a single short stroke in empty sky wins a level: a level that gives its win away for a flick.
/// The water's own path is found first (the level played with a dot of ink far from the pipes, which
/// starts the water and steers nothing); then short strokes, tilted either way, are laid across that path
/// wherever they touch nothing solid, and each is played. The dot itself counts as such a stroke.
/// </summary>
public static class ShortStroke
{
    /// <summary>The longest stroke that counts as short, in world units.</summary>
    public const float Length = 1.5f;

    /// <summary>Tilts of the strokes laid across the water's path, in degrees.</summary>
    public static readonly float[] Tilts = [-25f, 25f];

    /// <summary>Places along the water's path tried at most, spread evenly along it.</summary>
    public const int Places = 40;

    private const float Cell = 0.5f;

    private const float DotLength = 0.2f;

    /// <summary>The short stroke that wins, described, or null when none does.</summary>
    public static string? FindWin(string dataFolder, LevelRef level, int seed)
    {
        using var quiet = Log.Capture();
        var attempts = LevelAttempts.Open(dataFolder, level, seed, out var error) ?? throw new InvalidOperationException($"{level}: {error}");
        var facts = attempts.Facts;

        // The dot: where the sky is clear, farthest from every outlet and cup.
        var game = attempts.Fresh();
        var corners = new[] { new Vector2(-5f, 6f), new Vector2(5f, 6f), new Vector2(-5f, -6f), new Vector2(5f, -6f), new Vector2(0f, 6f) };
        var dotAt = corners.Where(c => !LevelAttempts.IsSolid(game, c, DotLength * 2))
            .OrderByDescending(c => facts.Outlets.Concat(facts.Cups).Select(p => Vector2.Distance(p, c)).DefaultIfEmpty(0f).Min())
            .FirstOrDefault(corners[0]);
        Vector2[] dot = [dotAt, dotAt + new Vector2(DotLength, 0)];
        var path = new List<Vector2>();
        var seen = new HashSet<(int, int)>();
        LevelPlayer.Trace(game.Host, new HandTrace([dot]));
        var frame = 0;
        game.Host.RunUntil(
            () =>
            {
                if (frame++ % 5 == 0)
                {
                    foreach (var drop in LevelAttempts.Drops())
                    {
                        if (seen.Add(((int)MathF.Floor(drop.X / Cell), (int)MathF.Floor(drop.Y / Cell))))
                        {
                            path.Add((new Vector2(MathF.Floor(drop.X / Cell), MathF.Floor(drop.Y / Cell)) + new Vector2(0.5f)) * Cell);
                        }
                    }
                }

                return LevelPlayer.Game is not { IsGameStarted: true };
            },
            LevelAttempts.AttemptSeconds);
        var dotWins = LevelPlayer.Game is { IsGameEnded: true } && game.Flow is { } flow && flow.Judged.Count > 0 && flow.Judged.All(j => j.IsSmiling);
        LevelAttempts.End(game);
        if (dotWins)
        {
            return string.Create(CultureInfo.InvariantCulture, $"a dot of ink at ({dotAt.X:0.0}, {dotAt.Y:0.0}) wins: the water finds the cups by itself");
        }

        // Strokes across the path in open sky, in the order the water reaches them.
        var probe = attempts.Fresh();
        var inside = path.Where(p => MathF.Abs(p.X) <= StrokeShape.HalfWidth && MathF.Abs(p.Y) <= StrokeShape.HalfHeight).ToList();
        var places = inside.Count <= Places ? inside : Enumerable.Range(0, Places).Select(i => inside[i * inside.Count / Places]).ToList();
        var strokes = new List<Vector2[]>();
        foreach (var place in places)
        {
            foreach (var tilt in Tilts)
            {
                var along = new Vector2(MathF.Cos(tilt * MathF.PI / 180f), MathF.Sin(tilt * MathF.PI / 180f)) * (Length / 2f);
                var stroke = StrokeShape.Stroke(place.X - along.X, place.Y - along.Y, tilt * MathF.PI / 180f, Length, 0f, Length);
                if (stroke.All(p => !LevelAttempts.IsSolid(probe, p, 0.1f)))
                {
                    strokes.Add(stroke);
                }
            }
        }

        LevelAttempts.End(probe);
        foreach (var stroke in strokes)
        {
            if (attempts.Play([stroke], Pace.Hand).Won)
            {
                return string.Create(CultureInfo.InvariantCulture, $"one stroke of {Length:0.0} from ({stroke[0].X:0.0}, {stroke[0].Y:0.0}) to ({stroke[^1].X:0.0}, {stroke[^1].Y:0.0}) in open sky wins");
            }
        }

        return null;
    }
}
