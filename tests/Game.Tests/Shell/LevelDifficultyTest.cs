/*
 * Covers both halves of measuring difficulty. Strokes makes a repeatable set of beginners' lines
 * from outlets, cups and an ink budget; Measure plays a shipped level once per stroke and counts
 * wins and three-star results. Preferences are reset after each test because played levels store
 * progress.
 */
using System.Numerics;
using Tintrill.Progress;
using Tintrill.Shell;

namespace Game.Tests.Shell;

[Collection("SecurePrefs")]
public sealed class LevelDifficultyTest : IDisposable
{
    public void Dispose() => SecurePrefs.ResetForTests();

    [Fact]
    public void The_beginners_strokes_are_the_same_every_time_within_the_budget_and_the_view()
    {
        Vector2[] outlets = [new(-2.6f, 3f)];
        Vector2[] cups = [new(2.15f, -3.45f)];
        var strokes = LevelDifficulty.Strokes(200, 6f, outlets, cups);
        Assert.Equal(200, strokes.Count);
        Assert.Equal(strokes.SelectMany(s => s), LevelDifficulty.Strokes(200, 6f, outlets, cups).SelectMany(s => s));
        foreach (var stroke in strokes)
        {
            var length = stroke.Zip(stroke.Skip(1), Vector2.Distance).Sum();
            // With a budget of 6 the limit is 6 × 0.9 + 0.01 = 5.41, where the 0.01 allows for
            // rounding.
            Assert.InRange(length, 0f, (6f * 0.9f) + 0.01f);
            Assert.All(stroke, p => Assert.True(MathF.Abs(p.X) <= 5.4f && p.Y is >= -6f and <= 4.4f, $"{p} is out of view"));
        }

        // A cross product away from zero means the first and last segments are not parallel, so at
        // least one stroke bends.
        Assert.Contains(strokes, s => s.Length > 2 && MathF.Abs(Cross(s[1] - s[0], s[^1] - s[^2])) > 0.01f);
    }

    [Fact]
    public void A_level_is_played_once_per_stroke_in_one_game_and_the_wins_are_counted()
    {
        var data = RepoPaths.Data;

        // Level 1 shows its hint, and beginners' strokes that touch it are traced, so they win; level 18
        // has two cups on two sides, which no single stroke fills.
        var easy = LevelDifficulty.Measure(data, 1, strokes: 4);
        var hard = LevelDifficulty.Measure(data, 18, strokes: 3);
        Assert.Equal((4, 0, 3, 0), (easy.Attempts, hard.Won, hard.Attempts, hard.ThreeStars));
        Assert.InRange(easy.Won, 1, 4);
        Assert.InRange(easy.ThreeStars, 0, easy.Won);
        Assert.Null(easy.Error);
        Assert.Equal("level 18: 0 % won, 0 % three stars", hard.ToString());
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);
}
