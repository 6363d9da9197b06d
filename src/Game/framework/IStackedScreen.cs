using Engine.Input;

namespace Ostra;

/// <summary>A panel or dialog of the <see cref="ScreenStack"/>: whether it has the keys now, and what it does with them.</summary>
public interface IStackedScreen
{
    /// <summary>Whether the screen is up and takes the keys (mostly: it shows).</summary>
    bool HasKeys { get; }

    /// <summary>The keys of this frame, when this screen is the first in the stack's order that has them.</summary>
    void OnKeys(Keyboard keys);
}
