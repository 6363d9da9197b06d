using Engine.Core;

namespace Tintrill.Services;

/// <summary>
/// The services' haptics: taps through the rate-limited <see cref="HapticManager"/> (made at the end of
/// creation) and plain vibrations, each only while the vibration switch is on. The desktop has no motor:
/// both nudge the camera, a vibration longer than a tap.
/// </summary>
public sealed class ServicesHaptics(Runtime runtime)
{
    /// <summary>The haptic player; null until <see cref="Start"/>.</summary>
    public HapticManager? Player { get; private set; }

    /// <summary>Vibrations performed so far.</summary>
    public int VibrationCount { get; private set; }

    public void Start() =>
        Player = new HapticManager(() => runtime.Time.UnscaledTime, () => CameraNudge.Nudge(runtime, CameraNudge.TapOffset, CameraNudge.TapSeconds));

    /// <summary>One haptic tap, if vibration is on; rate-limited by the player. Nothing before the player exists.</summary>
    public void Tap(float power)
    {
        if (Player != null && StoredSwitches.IsVibrationEnabled)
        {
            Player.Execute(power);
        }
    }

    /// <summary>One plain vibration of the default length, if vibration is on.</summary>
    public void Vibrate()
    {
        if (!StoredSwitches.IsVibrationEnabled)
        {
            return;
        }

        VibrationCount++;
        CameraNudge.Nudge(runtime, CameraNudge.VibrateOffset, CameraNudge.VibrateSeconds);
    }
}
