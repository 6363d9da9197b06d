using System.Collections;
using System.Globalization;
using Engine.Core;
using Ostra;
using Tintrill.Platform;
using Tintrill.Progress;
using Tintrill.Water;
using Vexa;

namespace Tintrill.Shell;

/// <summary>
/// The application scene's controller: the way to the assets of the whole game (the head of the chapter
/// chain) and the reload of the game scene for every retry and level change.
/// </summary>
public sealed class AppController : SceneSingleton<AppController>
{
    /// <summary>Head of the chapter chain; every level document is read through it.</summary>
    public Chapter? MainChapter { get; set; }

    /// <summary>The game's palette and mixing rules, read by pipes, drops and cups.</summary>
    public ColorTemplate? ColorTemplate
    {
        get => WaterContext.GetPalette(Runtime);
        set => WaterContext.SetPalette(Runtime, value);
    }

    /// <summary>When set, start-up shows no menu; the game itself never sets it.</summary>
    public bool IsEditMode
    {
        get => WaterContext.IsEditMode(Runtime);
        internal set => WaterContext.SetEditMode(Runtime, value);
    }

    /// <summary>Reloads the game scene: unloads "Game", waits frame by frame until that is done, loads it again.</summary>
    public Routine ResetGame() => StartRoutine(ResetGameRoutine());

    public void TrackGameStart()
    {
        Kit.GameStart();
        Log.Info("(QUELM) Game Start");
    }

    public void TrackLevelStart(int attemptNum, int score) => TrackLevel("Level Started", attemptNum, score, Kit.LevelStart);

    public void TrackLevelComplete(int attemptNum, int score) => TrackLevel("Level Complete", attemptNum, score, Kit.LevelComplete);

    public void TrackLevelFail(int attemptNum, int score) => TrackLevel("Level Failed", attemptNum, score, Kit.LevelFail);

    public void TrackLevelRetry(int attemptNum, int score) => TrackLevel("Level Restart", attemptNum, score, Kit.LevelRestart);

    public void TrackHint()
    {
        Kit.CustomEvent("hint", userAcquisition: false);
        Log.Info("(QUELM) Track Hint : " + Level.SelectedLevel.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Reports the tutorial levels 1, 3 and 8 once each per installation, in increasing order.</summary>
    public void TrackTutorial(long level)
    {
        var stored = SecurePrefs.GetLong(Global.UserKeyTutorial);
        if (level > 9 || stored >= level || (level != 1 && level != 3 && level != 8))
        {
            return;
        }

        var text = level.ToString(CultureInfo.InvariantCulture);
        Kit.CustomEvent("tutorial_" + text, userAcquisition: false);
        Log.Info("(QUELM) Tutorial Complete : " + text);
        SecurePrefs.SetLong(Global.UserKeyTutorial, level);
    }

    /// <summary>"level" and the level's digits padded to three: level007, level1234; −1 is the selected level.</summary>
    public static string ConvertLevelForProgression(long level)
    {
        if (level == -1)
        {
            level = Level.SelectedLevel;
        }

        return "level" + level.ToString("000", CultureInfo.InvariantCulture);
    }

    private PublisherKit Kit => PublisherKit.For(Runtime);

    private static void TrackLevel(string what, int attemptNum, int score, Action<int, int, int> send)
    {
        var level = Level.SelectedLevel;
        send((int)level, attemptNum, score);
        Log.Info($"(QUELM) {what} : {level.ToString(CultureInfo.InvariantCulture)}, Attempt: {attemptNum.ToString(CultureInfo.InvariantCulture)}, Score : {score.ToString(CultureInfo.InvariantCulture)}");
    }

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
