using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;

namespace Tintrill.Services;

/// <summary>
/// The desktop's stand-in for a haptic tap or a vibration: the main camera shakes briefly on the real
/// clock and comes back to where it was. A new nudge first puts the camera back, so nudges never drift it.
/// </summary>
public sealed class CameraNudge : Component
{
    public const float TapOffset = 0.045f;
    public const float TapSeconds = 0.09f;
    public const float VibrateOffset = 0.12f;
    public const float VibrateSeconds = 0.35f;

    private Vector3 restPosition;
    private Tween tween;

    public bool IsNudging => tween.IsPlaying;

    /// <summary>Nudges the runtime's main camera; false when there is none.</summary>
    public static bool Nudge(Runtime runtime, float offset, float seconds)
    {
        var camera = Camera.MainOf(runtime);
        if (camera == null)
        {
            return false;
        }

        var nudge = camera.GetComponent<CameraNudge>() ?? camera.Entity.AddComponent<CameraNudge>();
        nudge.Play(offset, seconds);
        return true;
    }

    public void Play(float offset, float seconds)
    {
        if (tween.IsActive)
        {
            tween.Kill();
            Transform.LocalPosition = restPosition;
        }

        restPosition = Transform.LocalPosition;
        tween = Transform.PunchPosition(new Vector3(offset, -offset * 0.5f, 0f), seconds, vibrato: 6).SetUpdate(true);
    }

    protected override void OnDestroy()
    {
        if (tween.IsActive)
        {
            tween.Kill();
        }
    }
}
