using Engine.Core;
using Ostra;
using Tessel;
using Tintrill.Drawing;
using Tintrill.Screens;
using Tintrill.Shell;
using Tintrill.Kinds;
using Tintrill.Water;

namespace Tintrill.Content;

/// <summary>Registers the game's scenes, templates and assets with a runtime; the executable, the tools and tests call it.</summary>
public static class GameContent
{
    public const string MainFlowTemplate = Stage.FlowsPath + "main";

    /// <summary>User levels play by the main rules; the flow tells them apart by the level type.</summary>
    public const string UserFlowTemplate = Stage.FlowsPath + UserLevels.LevelType;

    public static void Register(Runtime runtime)
    {
        LocalizationContent.Register(runtime);
        runtime.Scenes.Register(Global.SceneGame, GameScene.Build);
        runtime.Physics.DescribeEntity = Item.Describe;
        runtime.Assets.RegisterTemplate(MainFlowTemplate, GameScene.BuildMainFlow);
        runtime.Assets.RegisterTemplate(UserFlowTemplate, GameScene.BuildUserLevelFlow);
        runtime.Assets.RegisterAsset(MainChapters.AssetPath, MainChapters.Create);
        runtime.Assets.RegisterAsset(Palette.AssetPath, Palette.CreateColorTemplate);
        SkyArt.Register(runtime);
        GroundContent.Register(runtime);
        ScreensContent.Register(runtime);
        GameSounds.Register(runtime);
        GlassContent.Register(runtime);
        runtime.Scenes.Register(CupsScene.Name, CupsScene.Build);
        runtime.Scenes.Register(GalleryScene.Name, GalleryScene.Build);
        DrawingContent.Register(runtime);
        WaterContent.Register(runtime);
        CurrencyDemo.Register(runtime);
        ItemKinds.Register(runtime);
    }
}
