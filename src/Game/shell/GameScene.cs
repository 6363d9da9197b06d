using Engine.Core;
using Engine.Rendering;
using Tessel;
using Tintrill.Content;
using Tintrill.Drawing;
using Tintrill.Screens;
using Tintrill.Water;

namespace Tintrill.Shell;

/// <summary>Builds the game scene, loaded over the application scene for every attempt at a level.</summary>
public static class GameScene
{
    public const string MainFlowTemplate = Stage.FlowsPath + "main";

    /// <summary>User levels play by the main rules; the flow tells them apart by the level type.</summary>
    public const string UserFlowTemplate = Stage.FlowsPath + UserLevels.LevelType;

    /// <summary>Registers the game's content and the shell's own: the "Game" scene and the level flows' templates.</summary>
    public static void Register(Runtime runtime)
    {
        GameContent.Register(runtime);
        runtime.Scenes.Register(Global.SceneGame, Build);
        runtime.Assets.RegisterTemplate(MainFlowTemplate, BuildMainFlow);
        runtime.Assets.RegisterTemplate(UserFlowTemplate, BuildUserLevelFlow);
    }

    public static void Build(Scene scene)
    {
        var runtime = scene.Runtime;
        // Every attempt starts from what a new game has: the last level's scene and water are gone by now,
        // so the physics world and the water's counters start afresh (a reload plays as a fresh game).
        _ = runtime.Physics.Reset();
        _ = runtime.GetService<WaterState>()?.StartAfresh();
        var controller = runtime.CreateEntity("GameController", null, scene).AddComponent<GameController>();
        var stage = runtime.CreateEntity("Stage", null, scene).AddComponent<Stage>();
        controller.Stage = stage;
        GameView.Build(scene);
        ScreenSceneParts.Build(scene);
        PauseController.Build(scene);
        DrawingContent.BuildScenePart(scene);
        WaterSceneParts.Build(scene);
    }

    /// <summary>
    /// The main flow's template ("Flows/main"): the pools of lines, segment colliders and drops, the scene's
    /// draw controller and the pointer's way into the world through the main camera.
    /// </summary>
    public static void BuildMainFlow(Entity entity) => BuildFlow<MainFlow>(entity);

    /// <summary>The user levels' flow's template ("Flows/user"): as the main flow's, with the user levels' own flow.</summary>
    public static void BuildUserLevelFlow(Entity entity) => BuildFlow<UserLevelFlow>(entity);

    private static void BuildFlow<T>(Entity entity)
        where T : MainFlow, new()
    {
        var flow = entity.AddComponent<T>();
        flow.Spawnables.Add(DrawingContent.LineTemplate);
        flow.Spawnables.Add(DrawingContent.ColliderTemplate);
        flow.DrawController ??= DrawController.Instance;
        flow.ScreenToWorld ??= screen => Camera.MainOf(flow.Runtime) is { } camera ? camera.ScreenToWorld(screen) : screen;
        flow.Spawnables.Add(WaterContent.DropTemplate);
    }
}
