using Engine.Core;
using Engine.UI;

namespace Vexa;

/// <summary>
/// The base of every window opened through <see cref="WindowManager"/>: its UI layers are stacked above
/// the windows already open. Window kinds override <see cref="Show"/> and <see cref="Hide"/> with their
/// opening and closing animations and call the callback when done; the base does nothing.
/// </summary>
public abstract class Window : Component
{
    protected int id;

    /// <summary>The window's UI layers in order: its root layer first, then nested layers that carry their own drawing order.</summary>
    public Canvas[] AllCanvas { get; set; } = [];

    /// <summary>One above the highest drawing order the window's layers use.</summary>
    public int HighestSortOrder { get; private set; }

    /// <summary>The manager's number for this window.</summary>
    public int Id => id;

    /// <summary>Whether the manager has closed this window (it goes at the end of the frame).</summary>
    internal bool Closed { get; set; }

    public void Initialize(int windowId) => id = windowId;

    /// <summary>
    /// Stacks the layers from <paramref name="sortOrder"/>: a root layer takes it, a nested layer that
    /// overrides its parent's order keeps its offset above it. Returns the order the next window starts at.
    /// </summary>
    public int SetSortingOrder(int sortOrder)
    {
        var highest = sortOrder;
        foreach (var canvas in AllCanvas)
        {
            if (canvas.IsRootCanvas)
            {
                canvas.SortingOrder = sortOrder;
                highest = sortOrder + 1;
            }
            else if (canvas.OverrideSorting)
            {
                canvas.SortingOrder += sortOrder;
                if (highest < canvas.SortingOrder)
                {
                    highest = canvas.SortingOrder + 1;
                }
            }
        }

        HighestSortOrder = highest;
        return highest;
    }

    public virtual void Show(Action? callback)
    {
    }

    public virtual void Hide(Action? callback)
    {
    }

    protected override void OnEnable() => Show(null);
}
