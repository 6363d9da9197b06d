/*
 * Runs the level generator with a reduced search and checks what it returns for a daily date and
 * for a run of endless levels. The daily test generates the same date twice, compares the two
 * results, then replays the document through a local runner using the hints stored in it. The
 * endless test is a chain: each level's win share is the input for the next, so the levels have to
 * be made in order. The saved state is shared by the process, so the class joins the SecurePrefs
 * collection and resets that state after each test.
 */
using Tintrill.Generated;
using Tintrill.Progress;
using Tintrill.Solving;

namespace Game.Tests.Generated;

[Collection("SecurePrefs")]
public sealed class GeneratedLevelsTest : IDisposable
{
    // A small search: enough to prove the generator's levels, quick enough for a test.
    private static readonly SolveOptions Small = new() { MaxStrokes = 2, BroadSample = 24, Population = 12, Elite = 4, Rounds = 3, Settle = 1, Starts = 1 };

    private readonly ITestOutputHelper output;

    public GeneratedLevelsTest(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so this runs once per
    /// test and leaves no saved progress for the next one in the collection.
    /// </summary>
    public void Dispose() => SecurePrefs.ResetForTests();

    [Fact]
    public void The_daily_level_of_a_date_is_the_same_bytes_on_every_run_and_is_won_by_its_hint_with_three_stars()
    {
        var day = new DateOnly(2027, 1, 6);
        var first = GeneratedLevels.Daily(day, Small, RepoPaths.Data);
        var again = GeneratedLevels.Daily(day, Small, RepoPaths.Data);
        Assert.NotNull(first);
        Assert.NotNull(again);
        output.WriteLine($"{first.Script}least ink {first.LeastInk}, share {first.WinShare}, {first.Attempts} attempts, {first.Seconds:F1} s");
        // Script and document are compared separately, because equal script text alone would not
        // show that the bytes built from it are equal too.
        Assert.Equal(first.Script, again.Script);
        Assert.Equal(first.Document, again.Document);
        Assert.Equal(LevelMaker.Budget(first.LeastInk), first.Budget);
        // Formatted with the invariant culture, since a machine that writes a decimal comma would
        // otherwise look for text the script does not hold. The line break makes the budget match
        // to its last digit.
        Assert.Contains(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"ink {first.Budget}\n"), first.Script, StringComparison.Ordinal);

        // Proven: played by the hint the proof wrote (the solver's win), it wins with three stars.
        using var runner = new LocalAttempts(RepoPaths.Data);
        var facts = runner.Open(LevelRef.OfDocument(first.Document), 1, out var error);
        Assert.True(facts != null, error);
        Assert.NotEmpty(facts.Hints);
        // One attempt is passed, made of all the hint strokes, so the only result is at index 0.
        var played = runner.Play([facts.Hints], Pace.Hand)[0];
        Assert.Equal((true, 3), (played.Won, played.Stars));
    }

    [Fact]
    public void Ten_endless_levels_in_a_row_are_each_proven_and_none_is_harder_than_the_next_beyond_the_noise()
    {
        var noise = GeneratedLevels.Noise(Small.BroadSample);
        var difficulties = new List<double>();
        // The first level is asked for with a share of 1; each later one gets the share measured
        // on the level before it.
        var share = 1.0;
        for (var n = 0; n < 10; n++)
        {
            var level = GeneratedLevels.Endless(n, share, Small, RepoPaths.Data);
            Assert.True(level != null, $"endless level {n} could not be proven");
            output.WriteLine($"level {n}: variant {level.Variant}, share {level.WinShare:F3}, least ink {level.LeastInk:F2}, {level.Seconds:F1} s");
            Assert.Contains("\nhint ", level.Script, StringComparison.Ordinal);
            difficulties.Add(level.Difficulty);
            share = level.WinShare;
        }

        for (var n = 0; n + 1 < difficulties.Count; n++)
        {
            // Only neighbours are compared, nine pairs for ten levels, and a drop up to the noise
            // passes. With a noise of 0.1, 0.50 followed by 0.42 is accepted and 0.50 followed by
            // 0.35 fails.
            Assert.True(difficulties[n] <= difficulties[n + 1] + noise, $"level {n} ({difficulties[n]:F3}) is harder than level {n + 1} ({difficulties[n + 1]:F3})");
        }
    }
}
