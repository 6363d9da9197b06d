/*
 * Checks Easing.Evaluate at known points, at both ends for each Ease value, and for the overshoot
 * of OutBack.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EasingTest
{
    /// <summary>
    /// The values follow from the powers: OutQuint at 0.5 is 1 - 0.5^5 = 0.96875, and InOutQuad at
    /// 0.25 is 2 × 0.25² = 0.125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Default, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    public void Curves_pass_through_known_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_and_ends_at_exactly_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Time past the end is held at 1, so a late frame cannot overshoot the target.
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    [Fact]
    public void Out_back_overshoots_above_1_before_settling()
    {
        var peak = 0f;
        for (var i = 1; i < 100; i++)
        {
            peak = Math.Max(peak, Easing.Evaluate(Ease.OutBack, i / 100f));
        }

        Assert.InRange(peak, 1.05f, 1.15f);
        Assert.Equal(1f, Easing.Evaluate(Ease.OutBack, 1f));
    }

    /// <summary>
    /// Read from the enum itself, so a new Ease member is tested without adding a row.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }

        return data;
    }
}
