using Engine.Core;
using Engine.UI;
using Ostra;

namespace Tintrill.Services;

/// <summary>
/// The input blocker: a full-screen touch surface on a canvas of its own above every other layer, which
/// swallows every touch while it is active. The services controller owns one and keeps it under itself.
/// </summary>
public sealed class InputBlocker(Entity owner)
{
    /// <summary>Above every other layer, the fade included: a blocked screen stays blocked whatever fades.</summary>
    public const int SortingOrder = 32000;

    private Touchable? blocker;

    /// <summary>True when the blocker's object is not active (or there is none).</summary>
    public bool IsInputEnabled => blocker == null || !blocker.Entity.ActiveSelf;

    /// <summary>Builds the blocker under the owner unless the owner already has a touch surface, active or not.</summary>
    public void EnsureBuilt()
    {
        if (owner.GetComponentInChildren<Touchable>(true) != null)
        {
            return;
        }

        var layer = owner.Runtime.CreateEntity("Input Blocker", owner.Transform);
        var canvas = layer.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        layer.AddComponent<CanvasScaler>();
        layer.AddComponent<Touchable>();
    }

    /// <summary>Shows (true) or hides the blocker.</summary>
    public void Set(bool active)
    {
        // Found once, among the owner and its active children, then remembered.
        blocker ??= owner.GetComponentInChildren<Touchable>();
        blocker?.Entity.SetActive(active);
    }
}
