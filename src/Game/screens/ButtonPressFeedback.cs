using Engine.Core;
using Engine.Tweening;
using Vexa;
using Tintrill.Session;

namespace Tintrill.Screens;

/// <summary>
/// The feel of a pressed game button: a light haptic pulse and a short squash of its scale on the real
/// clock. While enabled it answers every extended button's click, unless the application controller's
/// start-up runs: in the game that controller answers the clicks, this component serves the previews
/// and rigs that have none.
/// </summary>
public class ButtonPressFeedback : Component
{
    public const float PunchSeconds = 0.2f;
    public const float PunchFactor = -0.15f;

    private VexaController? services;

    public static void Play(Transform button)
    {
        VexaController.Instance?.TriggerTaptic(1f);

        // A second press while the first squash runs starts from the resting scale, not from mid-squash.
        button.KillTweens(complete: true);
        button.PunchScale(button.LocalScale * PunchFactor, PunchSeconds, vibrato: 1, elasticity: 1f).SetUpdate(true);
    }

    protected override void OnEnable()
    {
        if (LevelSession.Navigator is { RunsStartUp: true })
        {
            return;
        }

        services = VexaController.Instance;
        if (services != null)
        {
            services.OnButtonExClicked += Play;
        }
    }

    protected override void OnDisable()
    {
        if (services != null)
        {
            services.OnButtonExClicked -= Play;
            services = null;
        }
    }
}
