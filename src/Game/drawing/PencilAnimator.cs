using Engine.Core;

namespace Tintrill.Drawing;

/// <summary>
/// The pencil's scribble: a small rocking about its tilt and a nudge along it, played at <see cref="Speed"/>
/// (0 holds it still at its rest pose). The draw controller sets the speed from the pointer's movement.
/// </summary>
public class PencilAnimator : Component
{
    /// <summary>Rest tilt of the pencil, in degrees (negative: the top leans right).</summary>
    public float TiltDegrees = -32f;

    /// <summary>How far the pencil rocks either side of its tilt at full swing, in degrees.</summary>
    public float RockDegrees = 5f;

    /// <summary>Scribble cycles per second at speed 1.</summary>
    public float CyclesPerSecond = 2.5f;

    /// <summary>Closer to the rest tilt than this, the pencil is at rest.</summary>
    private const float RestDegrees = 0.01f;

    private float phase;

    // Back at the rest pose: nothing is written until it moves again, so a pencil at rest keeps its picture.
    private bool atRest;

    /// <summary>Playback speed: 0 stops the animation, 1 is its normal pace.</summary>
    public float Speed { get; set; }

    protected override void Start() => Transform.LocalEulerZ = TiltDegrees;

    protected override void LateUpdate()
    {
        if (Speed <= 0)
        {
            // Ease back to the rest pose instead of freezing mid-swing.
            phase = 0;
            if (!atRest)
            {
                var eased = float.Lerp(Transform.LocalEulerZ, TiltDegrees, 0.25f);
                atRest = MathF.Abs(eased - TiltDegrees) < RestDegrees;
                Transform.LocalEulerZ = atRest ? TiltDegrees : eased;
            }

            return;
        }

        atRest = false;

        phase = (phase + (Time.DeltaTime * CyclesPerSecond * Speed)) % 1f;
        Transform.LocalEulerZ = TiltDegrees + (RockDegrees * MathF.Sin(phase * MathF.Tau));
    }
}
