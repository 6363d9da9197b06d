using Engine.Core;
using Ostra;
using Tessel;
using Tintrill.Drawing;
using Tintrill.Screens;
using Tintrill.Kinds;
using Tintrill.Water;

namespace Tintrill.Content;

/// <summary>
/// Registers the game's content (templates, assets, preview scenes) with a runtime; the executable, the
/// tools and tests call it. The game scene and the level flows' templates are the shell's and registered
/// by it (<c>GameScene.Register</c>) beside this.
/// </summary>
public static class GameContent
{
    public static void Register(Runtime runtime)
    {
        LocalizationContent.Register(runtime);
        runtime.Physics.DescribeEntity = Item.Describe;
        runtime.Assets.RegisterAsset(MainChapters.AssetPath, MainChapters.Create);
        runtime.Assets.RegisterAsset(Palette.AssetPath, Palette.CreateColorTemplate);
        SkyArt.Register(runtime);
        GroundContent.Register(runtime);
        ScreensContent.Register(runtime);
        GameSounds.Register(runtime);
        GlassContent.Register(runtime);
        runtime.Scenes.Register(CupsScene.Name, CupsScene.Build);
        runtime.Scenes.Register(GalleryScene.Name, GalleryScene.Build);
        runtime.Scenes.Register(Kinds.PiecesGallery.Name, Kinds.PiecesGallery.Build);
        DrawingContent.Register(runtime);
        WaterContent.Register(runtime);
        CurrencyDemo.Register(runtime);
        ItemKinds.Register(runtime);
    }
}
