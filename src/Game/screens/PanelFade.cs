using Engine.Core;
using Ostra;

namespace Vexa;

/// <summary>The full-screen fade that covers every scene change.</summary>
public class PanelFade : Singleton<PanelFade>
{
    public static void Show(Action? action, int delayInFrames) => Show(Color.Black, action, delayInFrames);

    public static void Show(Color fadeColor, Action? action, int delayInFrames) => action?.Invoke();

    public static void Hide(Action? action, int delayInFrames) => action?.Invoke();
}
