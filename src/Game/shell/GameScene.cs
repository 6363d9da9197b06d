using Engine.Core;
using Tessel;
using Tintrill.Content;
using Tintrill.Drawing;
using Tintrill.Screens;
using Tintrill.Water;

namespace Tintrill.Shell;

/// <summary>Builds the game scene, loaded over the application scene for every attempt at a level.</summary>
public static class GameScene
{
    public static void Build(Scene scene)
    {
        var runtime = scene.Runtime;
        var controller = runtime.CreateEntity("GameController", null, scene).AddComponent<GameController>();
        var stage = runtime.CreateEntity("Stage", null, scene).AddComponent<Stage>();
        controller.Stage = stage;
        GameView.Build(scene);
        ScreenSceneParts.Build(scene);
        DrawingContent.BuildScenePart(scene);
        WaterSceneParts.Build(scene);
    }
}
