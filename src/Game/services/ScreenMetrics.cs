using System.Globalization;
using Engine.Core;

namespace Tintrill.Services;

/// <summary>
/// The screen as the device services see it: its dots per inch, its size in inches, whether it is a
/// tablet's, dp and pixels, the banner's height and the platform level. The services controller owns one.
/// </summary>
public sealed class ScreenMetrics(Runtime runtime)
{
    /// <summary>A screen this many inches across or more counts as a tablet.</summary>
    public const float TabletInches = 7.0f;

    /// <summary>Dots per inch of a screen at the reference density of one pixel per dp.</summary>
    public const float ReferenceDpi = 160f;

    /// <summary>Banner heights in dp: the large one on screens more than <see cref="LargeBannerScreenDp"/> dp high.</summary>
    public const float SmallBannerDp = 50f;

    public const float LargeBannerDp = 90f;

    public const float LargeBannerScreenDp = 720f;

    private float screenHeight = 1f;
    private bool screenHeightMeasured;

    /// <summary>The engine's screen dots per inch.</summary>
    public float Dpi => runtime.ScreenDpi > 0f ? runtime.ScreenDpi : 96f;

    /// <summary>The screen's diagonal in inches.</summary>
    public float ScreenSizeInInches
    {
        get
        {
            var w = runtime.ScreenWidth / Dpi;
            var h = runtime.ScreenHeight / Dpi;
            return MathF.Sqrt((w * w) + (h * h));
        }
    }

    public bool IsTablet => ScreenSizeInInches >= TabletInches;

    /// <summary>The API level in an operating-system description: the three characters after its first "-", or 0.</summary>
    public static int ParseApiLevel(string? description)
    {
        if (description == null)
        {
            return 0;
        }

        var dash = description.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0 || dash + 4 > description.Length)
        {
            return 0;
        }

        return int.TryParse(description.AsSpan(dash + 1, 3), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) ? level : 0;
    }

    /// <summary>The banner height in pixels for a screen height in pixels at a dpi: 90 dp above 720 dp, else 50 dp.</summary>
    public static float BannerHeightPixels(float screenHeightPixels, float dpi)
    {
        var heightDp = screenHeightPixels * ReferenceDpi / dpi;
        var bannerDp = heightDp > LargeBannerScreenDp ? LargeBannerDp : SmallBannerDp;
        return dpi / ReferenceDpi * bannerDp;
    }

    public float DpToPx(float dp) => dp * Dpi / ReferenceDpi;

    public float PxToDp(float px) => px * ReferenceDpi / Dpi;

    /// <summary>The platform level of the operating system: 0 on the desktop.</summary>
    public int GetAndroidAPILevel() => ParseApiLevel(null);

    /// <summary>On the desktop the display's height is the window's, measured once for the run.</summary>
    public float MeasureScreenHeight()
    {
        if (!screenHeightMeasured)
        {
            screenHeight = runtime.ScreenHeight;
            screenHeightMeasured = true;
        }

        return screenHeight;
    }
}
