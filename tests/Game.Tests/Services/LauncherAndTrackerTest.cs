/*
 * Tests two services with static state: EzLauncher, which reads its steps as frames run and
 * reports their average progress, and Tracker, which measures play time with a replaceable clock
 * and keeps it in SecurePrefs. The constructor starts each test on a fresh store with a reset
 * Tracker, and Dispose resets both again. The nested Step is a launcher step whose progress the
 * tests set by hand.
 */
using Engine.Core;
using Tintrill.Progress;
using Tintrill.Services;

namespace Game.Tests.Services;

[Collection("SecurePrefs")]
public sealed class LauncherAndTrackerTest : IDisposable
{
    private readonly HeadlessHost host = new();

    public LauncherAndTrackerTest()
    {
        Progress.StoreFiles.FreshStore();
        Tracker.ResetForTests();
    }

    public void Dispose()
    {
        Tracker.ResetForTests();
        SecurePrefs.ResetForTests();
    }

    [Fact]
    public void Steps_at_half_and_done_report_three_quarters_and_a_finished_sequence_reports_one_once()
    {
        var reports = new List<float>();
        EzLauncher.onProgress += reports.Add;
        var slow = new Step(0.5f);
        EzLauncher.Launch([slow, new Step(1f)]);
        host.Frame();
        Assert.Equal([0.75f], reports);
        // CurrentProgress is the sum of the steps, 0.5 + 1, and TotalProgress is their number; the
        // report is one divided by the other, 0.75.
        Assert.Equal((1.5f, 2f), (EzLauncher.CurrentProgress, EzLauncher.TotalProgress));

        // Just under 1 is still unfinished: there is no tolerance.
        slow.Progress = 0.999f;
        host.Frame();
        Assert.False(EzLauncher.IsCompleted);
        slow.Progress = 1f;
        // Three frames are run although one is enough, to show that the final 1 is reported once
        // and not again.
        host.RunFrames(3);
        Assert.Equal([0.75f, (0.999f + 1f) / 2f, 1f], reports);
        Assert.True(EzLauncher.IsCompleted);

        // A second launch replaces the steps on the same object; an empty one never reports.
        EzLauncher.Launch([]);
        host.RunFrames(3);
        Assert.Equal(3, reports.Count);
        Assert.Single(host.Runtime.FindObjectsOfType<EzLauncher>());
        Assert.Equal(EzLauncher.ObjectName, host.Runtime.FindObjectOfType<EzLauncher>()!.Entity.Name);
    }

    // A step that overshoots is done; one below 0 or not a number has not begun.
    [Theory]
    [InlineData(1.25f, true, 1f)]
    [InlineData(float.PositiveInfinity, true, 1f)]
    [InlineData(-3f, false, 0.5f)]
    [InlineData(float.NaN, false, 0.5f)]
    public void A_step_past_1_counts_as_done_and_the_average_stays_within_0_and_1(float progress, bool completes, float report)
    {
        var reports = new List<float>();
        EzLauncher.onProgress += reports.Add;
        EzLauncher.Launch([new Step(progress), new Step(1f)]);
        host.RunFrames(3);
        Assert.Equal(completes, EzLauncher.IsCompleted);
        // Each step is held within 0 and 1 before averaging: 1.25 counts as 1 and gives (1 + 1) /
        // 2 = 1, while -3 and NaN count as 0 and give 0.5.
        Assert.Equal(report, reports[0]);
        // An unfinished sequence reports on each of the three frames even though its value stays
        // the same; a finished one reports once and stops.
        Assert.Equal(completes ? 1 : 3, reports.Count);
    }

    [Fact]
    public void Active_play_time_counts_in_ticks_and_a_clock_set_back_gives_the_active_time_as_the_total()
    {
        var now = new DateTime(2026, 1, 10, 8, 0, 0, DateTimeKind.Utc);
        // The clock captures the variable, so assigning now moves the time that Tracker sees.
        Tracker.Clock = () => now;
        Tracker.InitializeSession();
        Assert.True(Tracker.IsFirstSession);
        now = now.AddHours(1);
        // A second start an hour later must not overwrite the stored time of the first session.
        Tracker.InitializeSession();
        Assert.Equal(new DateTime(2026, 1, 10, 8, 0, 0, DateTimeKind.Utc).Ticks, SecurePrefs.GetLong(Tracker.PrefsFirstSessionTime));

        var first = Tracker.PlayTimeActive;
        now = now.AddSeconds(10);
        var second = Tracker.PlayTimeActive;
        // Ten seconds at 10,000,000 ticks each.
        Assert.Equal(100_000_000L, second - first);
        // Nothing but the property has been read since the clock moved, so reading it is what
        // saves the new total.
        Assert.Equal(second, SecurePrefs.GetLong(Tracker.PrefsActiveTime));

        // The device clock goes back before the first start: the total is the active time, not negative.
        now = new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal(second, Tracker.PlayTimeTotal);
    }

    private sealed class Step(float progress) : ILauncher
    {
        public float Progress { get; set; } = progress;

        /// <summary>
        /// Does nothing, so progress changes only when a test sets it.
        /// </summary>
        public void Launch(Entity host)
        {
        }

        public float GetProgress() => Progress;
    }
}
