using System.Collections;
using Engine.Core;
using Ostra;
using Vexa;

namespace Tintrill;

/// <summary>
/// The application scene's controller: the way to the assets of the whole game (the head of the chapter
/// chain) and the reload of the game scene for every retry and level change.
/// </summary>
public sealed class AppController : SceneSingleton<AppController>
{
    /// <summary>Head of the chapter chain; every level document is read through it.</summary>
    public Chapter? MainChapter { get; set; }

    /// <summary>When set, start-up shows no menu; the game itself never sets it.</summary>
    public bool IsEditMode { get; internal set; }

    /// <summary>Reloads the game scene: unloads "Game", waits frame by frame until that is done, loads it again.</summary>
    public Routine ResetGame() => StartRoutine(ResetGameRoutine());

    private IEnumerator ResetGameRoutine()
    {
        var scenes = Runtime.Scenes;
        var unload = scenes.GetLoadedScene(Global.SceneGame) != null ? scenes.UnloadSceneAsync(Global.SceneGame) : null;
        while (unload is { IsDone: false })
        {
            yield return null;
        }

        scenes.LoadSceneAdditive(Global.SceneGame);
    }
}
