using Engine.Core;
using Vexa;

namespace Tintrill;

/// <summary>Builds the application scene's controller, which lives for the whole run.</summary>
public static class ApplicationScene
{
    public static AppController Build(Runtime runtime)
    {
        var entity = runtime.CreateEntity("AppController", null, runtime.Scenes.ApplicationScene);
        var controller = entity.AddComponent<AppController>();
        controller.MainChapter = runtime.Assets.Load<Chapter>(MainChapters.AssetPath);
        controller.ColorTemplate = runtime.Assets.Load<ColorTemplate>(Palette.AssetPath);
        return controller;
    }
}
