using Engine.Core;
using Engine.Input;
using Ostra;
using Tintrill.Screens;
using Vexa;

namespace Tintrill.Shell;

/// <summary>
/// The keyboard's way into the game, each key doing what a visible button does: F11 and Alt+Enter full
/// screen here; every other key goes to the screen that has the keys (<see cref="ScreenStack"/>, in the
/// order of <see cref="ScreenOrder"/>), which says what its keys do. Keys wait while a fade or reload
/// blocks input. Lives on the application scene beside the application controller.
/// </summary>
public sealed class DesktopKeys : Component
{
    protected override void Update()
    {
        var keys = Runtime.Keyboard;
        if (keys.Down(Key.F11) || (keys.Down(Key.Enter) && keys.AltHeld))
        {
            PauseController.ToggleFullscreen(Runtime);
            return;
        }

        if (!keys.AnyDown || VexaController.Instance is { IsInputEnabled: false })
        {
            return;
        }

        ScreenStack.Of(Runtime).HandleKeys(keys);
    }
}
