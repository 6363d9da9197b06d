/*
 * Tabulates the banner height and the API level parsing of ScreenMetrics, edge values included.
 */
using Tintrill.Services;

namespace Game.Tests.Services;

/// <summary>The screen as the services measure it: the banner's height and the platform level, as tables.</summary>
public sealed class ScreenMetricsTest
{
    /// <summary>
    /// One dp is dpi / 160 pixels: 1440 pixels at 320 dpi are exactly 720 dp and get 50 dp (100
    /// pixels), while 1442 are 721 dp and get 90 dp (180 pixels).
    /// </summary>
    [Theory]
    [InlineData(1280, 320, 100f)]
    [InlineData(2560, 320, 180f)]
    [InlineData(2400, 480, 270f)]
    [InlineData(1440, 320, 100f)]
    [InlineData(1442, 320, 180f)]
    [InlineData(720, 160, 50f)]
    public void The_banner_is_90_dp_on_screens_more_than_720_dp_high_else_50(int heightPixels, int dpi, float expected) =>
        Assert.Equal(expected, ScreenMetrics.BannerHeightPixels(heightPixels, dpi), 3);

    /// <summary>
    /// A single digit, as in "API-2", gives 0 too.
    /// </summary>
    [Theory]
    [InlineData("Android OS 10 / API-29 (QKQ1.190910.002)", 29)]
    [InlineData("Android OS 14 / API-34 (UP1A)", 34)]
    [InlineData("Linux 6.1.0 Debian", 0)]
    [InlineData("API-2", 0)]
    [InlineData("API-x29", 0)]
    [InlineData(null, 0)]
    public void The_platform_level_is_the_number_after_the_first_dash_or_0(string? description, int level) =>
        Assert.Equal(level, ScreenMetrics.ParseApiLevel(description));
}
