using Engine.Core;
using Ostra;
using Tintrill.Content;
using Tintrill.Services;
using Tintrill.Water;
using Vexa;

namespace Tintrill.Shell;

/// <summary>
/// Builds the application scene's controller, which lives for the whole run, and hands the subsystems what
/// they need from above: the palette and the way to sounds and haptics.
/// </summary>
public static class ApplicationScene
{
    public static AppController Build(Runtime runtime)
    {
        var entity = runtime.CreateEntity("AppController", null, runtime.Scenes.ApplicationScene);
        var controller = entity.AddComponent<AppController>();
        controller.MainChapter = runtime.Assets.Load<Chapter>(MainChapters.AssetPath);
        controller.ColorTemplate = runtime.Assets.Load<ColorTemplate>(Palette.AssetPath);
        PlayerFeedback.Set(runtime, new ServicesFeedback());
        return controller;
    }
}
