namespace Engine.Core;

/// <summary>
/// What the game may ask of the window it runs in; the desktop backend sets it as a runtime service
/// (<c>runtime.GetService&lt;IWindowControl&gt;()</c>), headless runs have none.
/// </summary>
public interface IWindowControl
{
    bool IsFullscreen { get; }

    /// <summary>Full screen on the window's display, or back to the window it was.</summary>
    void ToggleFullscreen();
}
