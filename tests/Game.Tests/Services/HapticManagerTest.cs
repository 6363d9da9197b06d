/*
 * Steps HapticManager through hand-set clock times and a counting tap callback, so the gap between
 * taps is checked without waiting. After each call the returned flag and the LastTaptic mark must
 * match the table row.
 */
using Tintrill.Services;

namespace Game.Tests.Services;

public class HapticManagerTest
{
    /// <summary>
    /// In the third row the call at 1.03 is refused and the one at 1.07 taps: it lies 0.07 after
    /// the tap at 1, though only 0.04 after the refusal. The last row shows the mark starting at 0,
    /// so 0.03 is too early.
    /// </summary>
    public static TheoryData<float[], float[], bool[]> Calls => new()
    {
        // Real-clock times of the calls, their powers, and which of them tap.
        { new[] { 1f, 1.03f }, new[] { 2f, 2f }, new[] { true, false } },
        { new[] { 1f, 1.06f }, new[] { 2f, 2f }, new[] { true, true } },
        { new[] { 1f, 1.03f, 1.07f }, new[] { 1f, 1f, 1f }, new[] { true, false, true } },
        { new[] { 1f, 1.02f, 1.06f }, new[] { 1f, 0f, 1f }, new[] { true, false, true } },
        { new[] { 1f, 2f }, new[] { -1f, 0f }, new[] { false, false } },
        { new[] { 0.03f, 0.06f }, new[] { 1f, 1f }, new[] { false, true } },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void At_most_one_tap_every_twentieth_of_a_second_and_rejected_calls_leave_the_mark(float[] times, float[] powers, bool[] taps)
    {
        var now = 0f;
        var performed = 0;
        var haptics = new HapticManager(() => now, () => ++performed > 0);
        var lastTap = 0f;
        for (var i = 0; i < times.Length; i++)
        {
            now = times[i];
            Assert.Equal(taps[i], haptics.Execute(powers[i]));
            lastTap = taps[i] ? now : lastTap;
            Assert.Equal(lastTap, haptics.LastTaptic);
        }

        Assert.Equal(taps.Count(t => t), performed);
    }

    [Fact]
    public void A_tap_reports_what_the_stand_in_reports()
    {
        var haptics = new HapticManager(() => 1f, () => false);
        Assert.False(haptics.Execute(2f));
        // The callback's false comes back to the caller, yet the tap still counts and moves the
        // mark.
        Assert.Equal(1, haptics.TapCount);
        Assert.Equal(1f, haptics.LastTaptic);
    }
}
