using Engine.Core;
using Engine.UI;

namespace Tintrill.Screens;

/// <summary>
/// A question or panel over the menu on a canvas of its own (<see cref="DialogParts.Layer"/>): shown and
/// hidden by turning that canvas on and off.
/// </summary>
public abstract class MenuDialog : Component
{
    public Canvas? Canvas { get; set; }

    public bool IsVisible => Canvas is { Enabled: true };

    public virtual void Show()
    {
        if (Canvas != null)
        {
            Canvas.Enabled = true;
        }
    }

    /// <summary>The screen stack's opening: the dialog shows.</summary>
    public void Open() => Show();

    /// <summary>The screen stack's closing: the dialog goes.</summary>
    public void Close() => Hide();

    public void Hide()
    {
        if (Canvas != null)
        {
            Canvas.Enabled = false;
        }
    }
}
