using Tintrill.LevelBuilder;
using Tintrill.Progress;
using Tintrill.Solving;

namespace Game.Tests.Tools;

[Collection("SecurePrefs")]
public sealed class SolverTest : IDisposable
{
    // A pipe high on the left, a cup low on the right: one ramp laid on the two posts between them wins.
    private const string Ramp = """
        ground ground -4.2
        block post-left -3.4 -2.15 0.5 4
        block post-right 1.25 -3.15 0.5 2.1
        block backboard 3.1 -2.1 0.5 4.2
        pipe pipe -2.6 3.2 blue
        cup cup 2.15 -3.45 blue
        ink 17
        hint -3.5 0.3, 1.5 -1.75
        """;

    private static readonly SolveOptions Small = new() { MaxStrokes = 1, BroadSample = 60, Population = 16, Elite = 5, Rounds = 6, Settle = 2, Starts = 1 };

    public void Dispose() => SecurePrefs.ResetForTests();

    [Fact]
    public void The_solver_wins_an_easy_level_without_its_hint_and_a_seed_gives_the_same_win_every_time()
    {
        using var level = new LevelFixture("ramp", Ramp);
        Solution Solve(int seed)
        {
            using var runner = new LocalAttempts(RepoPaths.Data);
            var facts = runner.Open(level.Level, 1, out var error);
            Assert.True(facts != null, error);

            // Whatever it finds, it finds without the hint: the search is handed the level's facts with none.
            return Solver.Solve(runner, facts with { Hints = [] }, Small with { Seed = seed });
        }

        var first = Solve(7);
        var again = Solve(7);
        Assert.True(first.Won, $"no win in {first.Attempts} attempts");
        Assert.Single(first.Strokes);
        Assert.InRange(first.Stars, 1, 3);
        Assert.Equal((first.Ink, first.Attempts), (again.Ink, again.Attempts));
        Assert.Equal(first.Strokes.SelectMany(s => s), again.Strokes.SelectMany(s => s));

        // The win is real: played again as drawn, it wins with the same ink.
        using var replay = new LocalAttempts(RepoPaths.Data);
        replay.Open(level.Level, 1, out _);
        var result = replay.Play([first.Strokes], Pace.Hand)[0];
        Assert.Equal((true, first.Ink), (result.Won, result.Ink));
    }
}
