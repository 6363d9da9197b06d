/*
 * Checks how Level keeps selection, scores and the completed count in SecurePrefs, and which
 * events it raises. Level is static, but its listeners belong to the current runtime, so the
 * constructor makes a host current and opens a fresh store before it subscribes. The handlers turn
 * each event into a line of text, which lets a test compare content and order at once. The shared
 * collection keeps these tests from running alongside others that use the same static store.
 */
using Tintrill.Progress;
using Vexa;
using static Game.Tests.Progress.StoreFiles;

namespace Game.Tests.Progress;

[Collection("SecurePrefs")]
public sealed class LevelTest : IDisposable
{
    private readonly List<string> events = [];

    // The level's events belong to a running game.
    private readonly Engine.Core.HeadlessHost host = new();

    public LevelTest()
    {
        // Must come before the subscriptions below, which attach to whichever game is current.
        host.Runtime.MakeCurrent();
        FreshStore();
        Level.OnGainScore += GainScore;
        Level.OnUnlockLevel += UnlockLevel;
        Level.OnComplete += Completed;
    }

    /// <summary>
    /// The handlers are removed from the current game, so a test that makes another one current has
    /// to switch back before it ends.
    /// </summary>
    public void Dispose()
    {
        Level.OnGainScore -= GainScore;
        Level.OnUnlockLevel -= UnlockLevel;
        Level.OnComplete -= Completed;
        SecurePrefs.ResetForTests();
    }

    private void GainScore(string type, float gain) => events.Add($"gain {type} {gain}");

    private void UnlockLevel(string type, long level) => events.Add($"unlock {type} {level}");

    /// <summary>
    /// Scores and times in these tests are whole numbers, so the text holds no decimal separator
    /// that could change with the culture.
    /// </summary>
    private void Completed(string type, long level, float score, float time) => events.Add($"complete {type} {level} {score} {time}");

    [Fact]
    public void A_fresh_store_selects_level_1_and_writes_it()
    {
        Assert.False(SecurePrefs.HasKey("level_main"));
        // Reading the selection is what writes it: the key is absent just before and holds 1 just
        // after.
        Assert.Equal(1, Level.SelectedLevel);
        Assert.Equal(1, SecurePrefs.GetLong("level_main"));
        Assert.Equal(0, Level.CompletedLevels);
        Assert.Equal(0f, Level.GetScore(1));
        Assert.Equal(0f, Level.GetScore(99));
    }

    [Fact]
    public void Select_stores_the_level_and_0_reads_as_1()
    {
        Level.Select(12);
        Assert.Equal(12, Level.SelectedLevel);
        Assert.Equal(12, SecurePrefs.GetLong("level_main"));
        Level.Select(0);
        Assert.Equal(1, Level.SelectedLevel);
        // Each type has a selection of its own, so choosing bonus level 3 leaves the main one at
        // 1.
        Level.Select("bonus", 3);
        Assert.Equal(3, Level.GetSelected("bonus"));
        Assert.Equal(1, Level.SelectedLevel);
    }

    [Fact]
    public void Completing_a_level_keeps_its_best_score_and_unlocks_the_next_only_the_first_time()
    {
        Level.Complete(5, 2f, 30f);
        // The order is part of the check: gain, then unlock, then complete.
        Assert.Equal(["gain main 2", "unlock main 6", "complete main 5 2 30"], events);
        Assert.Equal(2f, SecurePrefs.GetFloat("level_main_5"));
        Assert.Equal(5, Level.CompletedLevels);

        events.Clear();
        Level.Complete(5, 3f, 20f);
        // The gain is the improvement, 3 - 2 = 1, not the whole score. Level 6 was unlocked
        // before, so no unlock is raised.
        Assert.Equal(["gain main 1", "complete main 5 3 20"], events);
        Assert.Equal(3f, Level.GetScore(5));

        events.Clear();
        Level.Complete(5, 1f, 10f);
        // A lower score brings no gain and leaves the best at 3, yet the completion is still
        // raised with the score just played.
        Assert.Equal(["complete main 5 1 10"], events);
        Assert.Equal(3f, Level.GetScore(5));
    }

    [Fact]
    public void The_completed_count_never_goes_down()
    {
        Level.Complete(5, 1f, 0f);
        Level.Complete(3, 1f, 0f);
        Assert.Equal(5, Level.CompletedLevels);
        Assert.Equal(1f, Level.GetScore(3));
    }

    [Theory]
    [InlineData(3, new long[] { 1, 2, 3 })]
    [InlineData(0, new long[] { 1 })]
    [InlineData(-2, new long[0])]
    public void CompleteTo_completes_every_level_up_to_the_given_one_with_score_1(long level, long[] completed)
    {
        Level.Complete(2, 3f, 0f);
        events.Clear();

        // The score and time passed here do not reach the events, which report 1 and 0. Level 0
        // still completes level 1, while -2 completes nothing.
        Level.CompleteTo(level, 3f, 99f);

        Assert.Equal(completed.Select(i => $"complete main {i} 1 0"), events.Where(e => e.StartsWith("complete")));
        // LastOrDefault gives 0 for the empty case, so the count stays at the 2 completed
        // beforehand.
        Assert.Equal(Math.Max(2, completed.LastOrDefault()), Level.CompletedLevels);
        Assert.Equal(3f, Level.GetScore(2));
        foreach (var i in completed.Where(i => i != 2))
        {
            Assert.Equal(1f, Level.GetScore(i));
        }
    }

    [Fact]
    public void Scores_are_kept_under_keys_without_leading_zeros()
    {
        Level.Complete(7, 2f, 0f);
        Assert.Equal(2f, SecurePrefs.GetFloat("level_main_7"));
        Assert.False(SecurePrefs.HasKey("level_main_07"));
    }

    [Fact]
    public void Reset_deletes_the_scores_and_keeps_the_count_and_the_selection()
    {
        Level.CompleteTo(3, 0f, 0f);
        Level.Select(4);
        Level.Complete("bonus", 1, 2f, 0f);

        Level.Reset(Level.Main);

        Assert.All(new long[] { 1, 2, 3 }, i => Assert.False(SecurePrefs.HasKey("level_main_" + i)));
        Assert.Equal(3, Level.CompletedLevels);
        Assert.Equal(4, Level.SelectedLevel);
        // The bonus score survives because only the keys of the given type are deleted.
        Assert.Equal(2f, Level.GetScore("bonus", 1));
    }

    [Fact]
    public void A_completion_is_heard_only_by_the_game_that_listens()
    {
        var other = new Engine.Core.HeadlessHost();
        other.Runtime.MakeCurrent();
        var heardByOther = 0;
        // Subscribed while the other game is current, so it hears level 1 and the list filled by
        // this class's handlers stays empty.
        Level.OnComplete += (_, _, _, _) => heardByOther++;
        Level.Complete(1, 1f, 0f);
        Assert.Equal(1, heardByOther);
        Assert.Empty(events);

        // Switching back proves the first listeners were kept, and lets Dispose remove them from
        // the right game.
        host.Runtime.MakeCurrent();
        Level.Complete(2, 1f, 0f);
        Assert.Equal(1, heardByOther);
        Assert.Contains("complete main 2 1 0", events);
    }
}
