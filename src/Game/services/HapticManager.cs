namespace Tintrill.Services;

/// <summary>
/// Produces one haptic tap at most every <see cref="MinIntervalSeconds"/> of real time. The desktop has
/// no haptic motor: the tap is performed by a stand-in the owner passes in (a short camera nudge).
/// </summary>
public sealed class HapticManager
{
    public const float MinIntervalSeconds = 0.05f;

    private readonly Func<float> realClock;
    private readonly Func<bool> performTap;
    private float lastTaptic;

    /// <param name="realClock">Seconds on the unscaled clock, so the limit holds while the game is paused.</param>
    /// <param name="performTap">Performs one tap and says whether it was performed.</param>
    public HapticManager(Func<float> realClock, Func<bool> performTap)
    {
        this.realClock = realClock ?? throw new ArgumentNullException(nameof(realClock));
        this.performTap = performTap ?? throw new ArgumentNullException(nameof(performTap));
    }

    /// <summary>Real-clock reading at the last tap performed; 0 before the first.</summary>
    public float LastTaptic => lastTaptic;

    /// <summary>Taps performed so far.</summary>
    public int TapCount { get; private set; }

    /// <summary>Performs one tap unless the power is not positive or the last tap is too recent; a rejected call leaves the clock mark alone.</summary>
    public bool Execute(float power)
    {
        if (!(power > 0f))
        {
            return false;
        }

        var now = realClock();
        if (now - lastTaptic < MinIntervalSeconds)
        {
            return false;
        }

        lastTaptic = now;
        TapCount++;
        return performTap();
    }
}
