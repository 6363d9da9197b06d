using Engine.Core;
using Tintrill.Content;
using Tintrill.Platform;
using Tintrill.Progress;
using Tintrill.Screens;
using Tintrill.Services;
using Vexa;

namespace Tintrill.Shell;

/// <summary>
/// Starts the game in a runtime: registers its content, builds the application scene, opens the preference
/// store of the data folder (saved again whenever the game is paused, which closing the window is too) and
/// chooses the selected level. The caller then loads <see cref="Global.SceneGame"/>.
/// </summary>
public static class GameStartup
{
    /// <summary>Returns the scene to open: the game scene, set to the selected level.</summary>
    /// <param name="levelsFolder">Folder holding "Levels/&lt;type&gt;/" instead of the shipped data, or null.</param>
    public static string Start(Runtime runtime, string dataFolder, string? levelsFolder = null)
    {
        GameContent.Register(runtime);
        AutoPlay.Register(runtime);
        var app = ApplicationScene.Build(runtime);
        if (levelsFolder != null)
        {
            app.MainChapter?.UseDataFolder(levelsFolder);
        }

        PublisherKit.For(runtime).AnalyticsFile = Path.Combine(dataFolder, "analytics.jsonl");
        var services = VexaController.Instance!;
        services.Store = SaveFile.Open(dataFolder, new SecurePrefsSettings());
        services.Entity.AddComponent<ProgressSaver>();
        SaveNoticeBar.Show(runtime, services.Store.Notice);
        services.SoundClick = GameSounds.Load(runtime, GameSounds.Click);
        services.ApplyStoredSwitches();
        LanguageSetting.Apply();
        services.CreateHapticManager();
        services.EnableInput();
        AudioManager.Instance?.PlayMusic(GameSounds.Load(runtime, GameSounds.Music));

        GameController.SetGameInfo(Level.Main, Level.SelectedLevel, "");
        return Global.SceneGame;
    }
}
