/*
 * Tests two checks on level design: PieceOverlap, which names pieces drawn through one another,
 * and ShortStroke, which looks for a win by one short stroke. Levels are written as scripts and
 * built by LevelFixture into temporary documents, which the checks then open like any other level.
 */
using Tintrill.LevelBuilder;
using Tintrill.Progress;
using Tintrill.Solving;

namespace Game.Tests.Tools;

[Collection("SecurePrefs")]
public sealed class LevelChecksTest : IDisposable
{
    /// <summary>
    /// Each layout adds its lines to this level, so their coordinates are chosen against the pipe
    /// at (-2.5, 3) and the cup at (2, -3.45).
    /// </summary>
    private const string Base = """
        ground ground -4.2
        pipe pipe -2.5 3 blue count 30
        cup cup 2 -3.45 blue
        ink 15
        hint -3 1, 2 -2
        """;

    /// <summary>
    /// xUnit disposes the test object after each case, so preferences set by one case do not reach
    /// the next.
    /// </summary>
    public void Dispose() => SecurePrefs.ResetForTests();

    /// <summary>
    /// In "touching" the post's top is -2.7 + 1.5 = -1.2 and the shelf's underside -1.05 - 0.15 =
    /// -1.2, so they share an edge only. In "posts" the x ranges -0.25 to 0.25 and 0.05 to 0.55
    /// overlap.
    /// </summary>
    public static TheoryData<string, string, string[]> Layouts => new()
    {
        // A shelf on a post and a cup beside a wall touch, and that is no overlap.
        { "touching", "block post 0 -2.7 0.5 3\nblock shelf 0 -1.05 2 0.3\nblock wall 2.85 -2.7 0.5 3", [] },
        { "posts", "block post-a 0 -2.7 0.5 3\nblock post-b 0.3 -2.2 0.5 3", ["block \"post-b\" through block \"post-a\""] },
        { "pipe", "block wall -4 3.6 0.5 2", ["pipe \"pipe\" through block \"wall\""] },
        { "cup", "block pillar 2.3 -3 0.6 2", ["cup \"cup\" through block \"pillar\""] },
        { "caption", "caption note -2.5 3.2 \"Water!\"", ["caption \"note\" over pipe \"pipe\""] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Pieces_drawn_through_one_another_are_found_and_named(string name, string extra, string[] expected)
    {
        using var level = new LevelFixture(name, Base + "\n" + extra);
        var attempts = LevelAttempts.Open(RepoPaths.Data, level.Level, 1, out var error);
        Assert.True(attempts != null, error);
        var faults = PieceOverlap.Find(attempts.Fresh());
        // The text from " (by" on is cut off before comparing. A fault without that mark would
        // make the slice throw.
        Assert.Equal(expected, faults.Select(f => f[..f.IndexOf(" (by", StringComparison.Ordinal)]).ToArray());
    }

    [Fact]
    public void A_level_won_by_one_short_stroke_in_open_sky_is_refused_and_one_that_needs_a_ramp_is_not()
    {
        // The pipe pours straight into the cup: any stroke at all wins.
        using var giveaway = new LevelFixture("giveaway", """
            ground ground -4.2
            pipe pipe 2.1 2 blue count 30
            cup cup 2 -3.45 blue
            ink 15
            hint -3 1, -1 0
            """);
        // Here pipe and cup are almost five units apart in x, so the water has to be led across.
        using var ramp = new LevelFixture("ramp", """
            ground ground -4.2
            block post-left -3.4 -2.15 0.5 4
            block post-right 1.25 -3.15 0.5 2.1
            block backboard 3.1 -2.1 0.5 4.2
            pipe pipe -2.6 3.2 blue
            cup cup 2.15 -3.45 blue
            ink 17
            hint -3.5 0.3, 1.5 -1.75
            """);
        var win = ShortStroke.FindWin(RepoPaths.Data, giveaway.Level, 1);
        Assert.NotNull(win);
        Assert.Contains("wins", win, StringComparison.Ordinal);
        Assert.Null(ShortStroke.FindWin(RepoPaths.Data, ramp.Level, 1));
    }
}
