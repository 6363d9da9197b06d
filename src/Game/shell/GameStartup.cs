using Engine.Core;
using Vexa;

namespace Tintrill;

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
            for (var chapter = app.MainChapter; chapter != null; chapter = chapter.Next)
            {
                chapter.DataFolder = levelsFolder;
            }
        }

        var store = SaveFile.Open(dataFolder, new SecurePrefsSettings());
        runtime.CreateEntity("Store Saver", null, runtime.Scenes.ApplicationScene).AddComponent<StoreSaver>().store = store;

        GameController.SetGameInfo(Level.Main, Level.SelectedLevel, "");
        return Global.SceneGame;
    }

    /// <summary>Writes the store each time the game goes to the background, so quitting never loses progress.</summary>
    private sealed class StoreSaver : Component
    {
        public SaveFile? store;

        protected override void OnApplicationPause(bool paused)
        {
            if (paused)
            {
                store?.Save();
            }
        }
    }
}
