using Engine.Core;
using Tintrill.Items;

namespace Tintrill;

/// <summary>The in-level HUD: level title, ink gauge with star marks, hint button, countdown.</summary>
public class GameplayController : Component
{
    /// <summary>The ink gauge's current value (ink left).</summary>
    public float InkValue { get; protected set; }

    public bool IsHandHintShown { get; protected set; }

    public void Initialize(long level, Metadata? metadata)
    {
    }

    public void UpdateInkPanel(int star)
    {
    }

    public void ShowTimer(float timeRemaining)
    {
    }

    public void ToggleHandHint(bool status) => IsHandHintShown = status;

    public void Hide()
    {
    }
}
