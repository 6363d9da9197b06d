using Engine.UI;

namespace Vexa.UI;

/// <summary>
/// The button of every game screen: a click on an interactable one first plays the click sound and
/// announces itself (for the press feedback), then runs the ordinary click handlers.
/// </summary>
public class ButtonEx : Button
{
    protected override void OnReleased(bool inside)
    {
        if (inside && IsInteractable && VexaController.Instance is { } services)
        {
            services.PlayClickSound();
            services.RaiseButtonExClicked(Transform);
        }

        base.OnReleased(inside);
    }
}
