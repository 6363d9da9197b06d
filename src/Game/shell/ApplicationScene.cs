using Engine.Core;
using Ostra;
using Tintrill.Content;
using Tintrill.Platform;
using Tintrill.Screens;
using Tintrill.Services;
using Tintrill.Water;
using Vexa;

namespace Tintrill.Shell;

/// <summary>
/// Builds the application scene, which lives for the whole run: the application controller, the menu and
/// the services controller. The game scene is loaded over it and it stays the active scene.
/// </summary>
public static class ApplicationScene
{
    /// <summary>A scene that shows the menu with the finished-game panel, for looking at it without playing every level.</summary>
    public const string FinishedPreviewScene = "menu-finished";

    /// <summary>A scene that opens the level select on the user levels' page.</summary>
    public const string UserLevelsScene = "user-levels";

    /// <summary>
    /// The application controller with the chapter chain and the palette, and the way to sounds and haptics
    /// for the subsystems below (test rigs and tools use it alone; no start-up runs).
    /// </summary>
    public static AppController Build(Runtime runtime)
    {
        var entity = runtime.CreateEntity("AppController", null, runtime.Scenes.ApplicationScene);
        var controller = entity.AddComponent<AppController>();
        controller.MainChapter = runtime.Assets.Load<Chapter>(MainChapters.AssetPath);
        controller.ColorTemplate = runtime.Assets.Load<ColorTemplate>(Palette.AssetPath);
        PlayerFeedback.Set(runtime, new ServicesFeedback(runtime));
        return controller;
    }

    /// <summary>Registers the game's scenes, templates and assets and nothing else: no folder is touched.</summary>
    public static void RegisterScenes(Runtime runtime)
    {
        GameScene.Register(runtime);
        AutoPlay.Register(runtime);
        Editor.EditorScreen.Register(runtime);
        runtime.Scenes.Register(UserLevelsScene, _ => Editor.UserLevelsPage.Of(runtime)?.Open(null));

        // Registered with the other scenes so that --scene knows it; it shows the menu that Open builds.
        runtime.Scenes.Register(FinishedPreviewScene, _ =>
        {
            if (ScreenStack.Of(runtime).Get<UIMainMenuController>() is { } menu)
            {
                ScreenStack.Of(runtime).Open(menu);
                menu.ShowFinished(true);
            }
        });
    }

    /// <summary>
    /// A headless game ready for a level: the game's content registered and the application scene built,
    /// with no start-up, menu or store. The level player, the test harnesses and the benchmarks start here.
    /// </summary>
    public static AppController BuildHeadless(Runtime runtime)
    {
        GameScene.Register(runtime);
        return Build(runtime);
    }

    /// <summary>
    /// The game's start: registers its content, starts the platform stand-ins, builds the application
    /// scene with the menu and the services controller (which opens the store of the data folder, saved
    /// on every pause, which closing the window is too). From the next frame the start-up sequence runs:
    /// straight into level 1 for a new player, else the menu.
    /// </summary>
    /// <param name="levelsFolder">Folder holding "Levels/&lt;type&gt;/" instead of the shipped data, or null.</param>
    /// <param name="startsGame">False when another scene takes the screen: then neither the game nor the menu opens.</param>
    public static AppController Open(Runtime runtime, string dataFolder, string? levelsFolder = null, bool startsGame = true, VexaSettings? settings = null)
    {
        RegisterScenes(runtime);
        settings ??= VexaSettings.Load(dataFolder);
        VexaController.InitializeOnLoad(runtime, settings);

        var app = Build(runtime);
        if (levelsFolder != null)
        {
            app.MainChapter?.UseDataFolder(levelsFolder);
        }

        PublisherKit.For(runtime).AnalyticsFile = Path.Combine(dataFolder, "analytics.jsonl");
        app.Bgm = GameSounds.Load(runtime, GameSounds.Music);
        // Each screen registers with the screen stack as it is built; the stack is the way to them.
        var menu = MainMenuScenePart.Build(runtime.Scenes.ApplicationScene);
        UserLevels.Use(runtime, dataFolder);
        ReplayTape.Of(runtime).Folder = Path.Combine(dataFolder, "Replays");
        var levelSelect = LevelSelectController.Build(runtime.Scenes.ApplicationScene);
        QuitDialog.Build(runtime.Scenes.ApplicationScene);
        SettingsDialog.Build(runtime.Scenes.ApplicationScene);
        app.Entity.AddComponent<DesktopKeys>();
        app.RunsStartUp = true;
        app.StartsGame = startsGame;

        // Created inactive so that its settings and listeners are in place when its creation sequence runs.
        var entity = runtime.CreateEntity(nameof(VexaController), null, runtime.Scenes.ApplicationScene);
        entity.SetActive(false);
        var services = entity.AddComponent<VexaController>();
        services.PersistentDataPath = dataFolder;
        services.Settings = settings;
        services.BannerSimulation = settings.BannerSimulation;
        services.VerboseLogEnabled = settings.VerboseLog;
        services.SoundClick = GameSounds.Load(runtime, GameSounds.Click);
        services.OnSecurePrefsInitialized += app.OnSecurePrefsInitialized;
        services.OnButtonExClicked += app.OnButtonExClicked;
        entity.SetActive(true);
        services.Entity.AddComponent<ProgressSaver>();
        services.Entity.AddComponent<SettingsSaver>();
        PlayerSettings.Apply(runtime);

        // The user levels' page needs the services controller (its safe area asks for it).
        var userPage = Editor.UserLevelsPage.Build(runtime.Scenes.ApplicationScene, levelSelect);
        menu.OnCreate = () => Editor.EditorScreen.Open(runtime);
        menu.OnMyLevels = () => userPage.Open(null);
        Generated.MadeLevelPlay.Wire(runtime, menu);
        if (services.Store != null)
        {
            SaveNoticeBar.Follow(runtime, services.Store);
        }

        LanguageSetting.Apply();

        PublisherKit.For(runtime).Initialize();
        AdMediation.For(runtime).Initialize(dataFolder);
        return app;
    }
}
