using Engine.Core;
using Ostra;

namespace Tintrill.Screens;

/// <summary>
/// The caption of a full screen button says what a press does: "Full screen" in a window, "Windowed"
/// while full screen, whichever way the window got there (the button, F11, Alt+Enter, a start in full screen).
/// </summary>
public sealed class FullscreenLabel : Component
{
    public const string EnterId = "pause.fullscreen";
    public const string LeaveId = "pause.windowed";

    public LocalizedText? Caption { get; set; }

    /// <summary>The id the caption shows for the window as it is now.</summary>
    public string CurrentId => Runtime.GetService<IWindowControl>()?.IsFullscreen == true ? LeaveId : EnterId;

    protected override void OnEnable() => Follow();

    protected override void Update() => Follow();

    private void Follow()
    {
        if (Caption != null && Caption.ID != CurrentId)
        {
            Caption.SetID(CurrentId);
        }
    }
}
