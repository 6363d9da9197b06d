using Engine.Core;

namespace Engine.UI;

/// <summary>The question the world asks before it takes the pointer.</summary>
public static class UiInput
{
    /// <summary>Whether the pointer of this game is over a UI element that takes hits.</summary>
    public static bool IsPointerOverUI(Runtime runtime) => UiSystem.Of(runtime).IsPointerOverUI();
}
