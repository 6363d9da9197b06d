/*
 * Pins the star rating at its edges through two pure functions of MainFlow: StarsFor turns an ink
 * budget and the ink used into stars, and InkShareLeft gives the share left.
 */
using Tintrill.Shell;

namespace Game.Tests.Shell;

public class StarRatingTest
{
    /// <summary>
    /// With a budget of 10, using 3.3 leaves 0.67 and earns three stars, while 3.4 leaves 0.66 and
    /// earns two.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 3)]
    [InlineData(10f, 3.3f, 3)]
    [InlineData(10f, 3.4f, 2)]
    [InlineData(10f, 6.6f, 2)]
    [InlineData(10f, 6.7f, 1)]
    [InlineData(10f, 10f, 1)]
    [InlineData(10f, 25f, 1)]
    [InlineData(3f, 0.9f, 3)]
    public void Stars_follow_the_share_of_ink_left_with_strict_thresholds(float budget, float used, int stars) =>
        Assert.Equal(stars, MainFlow.StarsFor(budget, used));

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_budget_that_measures_nothing_leaves_no_share_of_ink_and_one_star(float budget)
    {
        Assert.Equal(0f, MainFlow.InkShareLeft(budget, 0f));
        Assert.Equal(1, MainFlow.StarsFor(budget, 0f));
        Assert.Equal(1, MainFlow.StarsFor(budget, 3f));
    }
}
