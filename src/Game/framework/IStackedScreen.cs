using Engine.Input;

namespace Ostra;

/// <summary>
/// A panel or dialog of the <see cref="ScreenStack"/>: how it comes up and goes (the stack's
/// <see cref="ScreenStack.Open"/> and <see cref="ScreenStack.Close"/> call these), whether it has the keys
/// now, and what it does with them.
/// </summary>
public interface IStackedScreen
{
    /// <summary>Whether the screen is up and takes the keys (mostly: it shows).</summary>
    bool HasKeys { get; }

    /// <summary>The keys of this frame, when this screen is the first in the stack's order that has them.</summary>
    void OnKeys(Keyboard keys);

    /// <summary>Shows the screen as its plain opening does (a screen opened with more to say has its own show beside this).</summary>
    void Open();

    /// <summary>Puts the screen away.</summary>
    void Close();
}
