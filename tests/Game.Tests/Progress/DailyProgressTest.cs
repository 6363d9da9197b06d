using Tintrill.Progress;

namespace Game.Tests.Progress;

[Collection("SecurePrefs")]
public sealed class DailyProgressTest : IDisposable
{
    public void Dispose() => SecurePrefs.ResetForTests();

    // Days won (day of January 2027, stars), the day asked about, the streak then and that day's stars.
    public static TheoryData<int[], int[], int, int, int> Days => new()
    {
        { [], [], 5, 0, 0 },
        { [4, 5, 6], [3, 1, 2], 6, 3, 2 },
        { [4, 5, 6], [3, 1, 2], 7, 3, 0 },
        { [4, 5, 6], [3, 1, 2], 8, 0, 0 },
        { [4, 6, 7], [1, 1, 1], 7, 2, 1 },
        { [5, 5, 5], [2, 1, 3], 5, 1, 3 },
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void A_streak_counts_days_won_one_after_another_and_each_day_keeps_its_best_stars(int[] won, int[] stars, int asked, int streak, int starsThatDay)
    {
        StoreFiles.FreshStore();
        for (var i = 0; i < won.Length; i++)
        {
            DailyProgress.Won(new DateOnly(2027, 1, won[i]), stars[i]);
        }

        var day = new DateOnly(2027, 1, asked);
        Assert.Equal((streak, starsThatDay), (DailyProgress.Streak(day), DailyProgress.Stars(day)));

        // Keys of their own and nothing else: a day's stars for each day won, the last day and the streak.
        Assert.Equal(won.Distinct().Count() + (won.Length > 0 ? 2 : 0), SecurePrefs.Keys.Count);
    }
}
