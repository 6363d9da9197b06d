using Tintrill;

namespace Game.Tests.Shell;

public class StarRatingTest
{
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
}
