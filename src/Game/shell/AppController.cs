using System.Collections;
using System.Globalization;
using Engine.Audio;
using Engine.Core;
using Ostra;
using Tessel;
using Tintrill.Platform;
using Tintrill.Progress;
using Tintrill.Screens;
using Tintrill.Session;
using Tintrill.Items;
using Tintrill.Water;
using Vexa;

namespace Tintrill.Shell;

/// <summary>
/// The application scene's controller: the start-up sequence (straight into level 1 for a new player,
/// else the menu), the loading of the game scene over the application scene, the way back to the menu,
/// the answers to the services controller's events and the way to the assets of the whole game (the
/// head of the chapter chain) and the reload of the game scene for every retry and level change.
/// </summary>
public sealed class AppController : SceneSingleton<AppController>, INavigator
{
    /// <summary>Head of the chapter chain; every level document is read through it.</summary>
    public Chapter? MainChapter { get; set; }

    /// <summary>The game's palette and mixing rules, read by pipes, drops and cups.</summary>
    public ColorTemplate? ColorTemplate
    {
        get => WaterContext.GetPalette(Runtime);
        set => WaterContext.SetPalette(Runtime, value);
    }

    /// <summary>The background music, started at the end of the start-up.</summary>
    public AudioClip? Bgm { get; set; }

    /// <summary>When set, start-up shows no menu; the game itself never sets it.</summary>
    public bool IsEditMode
    {
        get => WaterContext.IsEditMode(Runtime);
        internal set => WaterContext.SetEditMode(Runtime, value);
    }

    /// <summary>Whether the start-up sequence runs when the application scene starts: on in the game, off in test rigs and tools.</summary>
    public bool RunsStartUp { get; set; }

    /// <summary>
    /// When false, the start-up neither loads the game nor shows the menu: another scene (a demo play, a
    /// preview) takes the screen.
    /// </summary>
    public bool StartsGame { get; set; } = true;

    /// <summary>Whether the start-up sequence has run to its end.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>Where the start-up sent the player: the game (no level completed yet) or the menu.</summary>
    public bool StartedInGame { get; private set; }

    /// <summary>Game-clock seconds the start-up waited for the publisher's kit.</summary>
    public float KitWaitSeconds { get; private set; }

    /// <summary>Reloads the game scene: unloads "Game", waits frame by frame until that is done, loads it again.</summary>
    public Routine ResetGame() => StartRoutine(ResetGameRoutine());

    /// <summary>
    /// The level replayed from the level select that the player left for the menu with the house: the
    /// menu offers it until it is played again or another level is chosen. Null when the menu offers the
    /// current level.
    /// </summary>
    public long? LeftReplay { get; private set; }

    /// <summary>The level last started from the level select (0 after the menu's own start).</summary>
    private long replayed;

    /// <summary>The level on the menu's start control: the replay the player left, else the current level.</summary>
    public long MenuLevel => LeftReplay ?? Level.SelectedLevel;

    /// <summary>
    /// Starts the menu's level (<see cref="MenuLevel"/>): behind the menu's fade when the menu shows, else
    /// at once. A replay the player left plays as a replay, so the current level stays as it is.
    /// </summary>
    public void LoadGame()
    {
        if (LeftReplay is { } replay)
        {
            PlayLevel(replay);
            return;
        }

        replayed = 0;
        LoadGame(Level.SelectedLevel);
    }

    /// <summary>
    /// Plays a level chosen in the level select: the player's current level stays as it is, and the run's
    /// retry count and attempt start afresh for the chosen level.
    /// </summary>
    /// <summary>Plays the best replay kept of a main level back: the level as chosen in the level select, played by the replay.</summary>
    public bool WatchLevel(long level)
    {
        var tape = ReplayTape.Of(Runtime);
        if (tape.Best(Level.Main, level) is not { } best)
        {
            Log.Info($"Level {level.ToString(CultureInfo.InvariantCulture)} has no replay to watch{(tape.Problem != null ? ": " + tape.Problem : "")}");
            return false;
        }

        tape.Queue(best);
        PlayLevel(level);
        return true;
    }

    public void PlayLevel(long level)
    {
        LeftReplay = null;
        replayed = level;
        MainFlow.ResetRetryCount();
        MainFlow.ResetLevelAttempt();
        Log.Info($"Level {level.ToString(CultureInfo.InvariantCulture)} chosen in the level select");
        if (Runtime.Scenes.GetLoadedScene(Global.SceneGame) == null)
        {
            LoadGame(level);
            return;
        }

        // Chosen over a paused level: that level is left behind the fade (neither a loss nor a retry).
        LeaveGameThen(() => LoadGame(level), behindFade: Screens.Close<LevelSelectController>);
    }

    /// <summary>
    /// Opens the level select: over the menu when it shows, else (from the result screen) the level is left
    /// behind the fade as for the menu, and going back from the select shows the menu. The pause panel
    /// opens it over the paused level instead (<see cref="LevelSelectController.ShowOverLevel"/>).
    /// </summary>
    public void OpenLevelSelect()
    {
        if (Screens.Get<LevelSelectController>() is not { IsVisible: false } select)
        {
            return;
        }

        if (Runtime.Scenes.GetLoadedScene(Global.SceneGame) == null)
        {
            Screens.Open(select);
            return;
        }

        if (GameController.Instance is { IsRetrying: true })
        {
            return;
        }

        LeaveGameThen(() => select.Show(() => Screens.Open<UIMainMenuController>()));
    }

    private void LoadGame(long level)
    {
        void Continue()
        {
            GameController.SetGameInfo(Level.Main, level, "");
            Runtime.Scenes.LoadSceneAdditive(Global.SceneGame);
        }

        if (Screens.Get<UIMainMenuController>() is { IsVisible: true } menu)
        {
            menu.Hide(Continue);
        }
        else
        {
            Continue();
        }
    }

    /// <summary>Swaps two scenes behind the fade, with input blocked until the new one is loaded.</summary>
    public void LoadScene(string unloadSceneName, string loadSceneName)
    {
        var services = VexaController.Instance;
        services?.DisableInput();
        PanelFade.Show(
            () =>
            {
                Runtime.Scenes.LoadSceneAdditive(loadSceneName);
                Runtime.Scenes.UnloadSceneAsync(unloadSceneName);
                services?.EnableInput();
            },
            0);
    }

    /// <summary>
    /// Leaves the level for the menu behind the fade. Leaving is neither a loss nor a retry: nothing is
    /// recorded, and the menu offers the level left (a replay stays a replay, see <see cref="LeftReplay"/>),
    /// or the next after a win; it starts from the beginning.
    /// </summary>
    public void BackToMenu()
    {
        // The editor's test goes back to the editor, never to the menu.
        if (GameController.Instance is { CurrentLevelType: UserLevels.LevelType } && UserLevelPlay.Of(Runtime) is { HouseLeaves: true, Leave: not null } play)
        {
            Log.Info("The test is left for the editor");
            play.GoBack();
            return;
        }

        LeaveForMenu(finished: false);
    }

    bool INavigator.HasMenu => Screens.Get<UIMainMenuController>() != null;

    bool INavigator.HasLevelSelect => Screens.Get<LevelSelectController>() != null;

    void INavigator.OpenLevelSelectOverLevel() => Screens.Get<LevelSelectController>()?.ShowOverLevel();

    void INavigator.OpenSettings() => Screens.Open<SettingsDialog>();

    void INavigator.AskToQuit() => Screens.Open<QuitDialog>();

    /// <summary>The screens of this game, through which every panel and dialog opens.</summary>
    private ScreenStack Screens => ScreenStack.Of(Runtime);

    /// <summary>Whether <paramref name="level"/> ends a pass through the main chapters: after it the chain starts again.</summary>
    public bool IsEndOfChain(long level) =>
        MainChapter is { LevelCountFromAllChapters: > 0 and var total } && level > 0 && level % total == 0;

    /// <summary>After the last main level: the menu with the finished-game panel over it.</summary>
    public void ShowGameFinished()
    {
        Log.Info("All levels complete: the finished-game screen shows; the levels start again from the first.");
        LeaveForMenu(finished: true);
    }

    /// <summary>Answers the services controller once the store is open: one pointer only.</summary>
    public void OnSecurePrefsInitialized() => Runtime.Pointer.MultiTouchEnabled = false;

    /// <summary>A light tap and a short squash of the clicked button on the real clock; a second click completes the first squash.</summary>
    public void OnButtonExClicked(Transform button)
    {
        ButtonPressFeedback.Play(button);
    }

    public void OnTrackingAuthorizationNotDetermined() => PlatformKits.For(Runtime).InitializeAnalytics();

    public void OnTrackingAuthorizationRestricted() => PlatformKits.For(Runtime).InitializeAnalytics();

    public void OnTrackingAuthorizationDenied() => PlatformKits.For(Runtime).InitializeAnalytics();

    public void OnTrackingAuthorizationAuthorized() => PlatformKits.For(Runtime).InitializeAnalytics();

    public void TrackGameStart()
    {
        Kit.GameStart();
        Log.Info(StoredNames.LogPrefix + "Game Start");
    }

    public void TrackLevelStart(int attemptNum, int score) => TrackLevel("Level Started", "level_start", attemptNum, score, Kit.LevelStart);

    public void TrackLevelComplete(int attemptNum, int score) => TrackLevel("Level Complete", "level_complete", attemptNum, score, Kit.LevelComplete);

    public void TrackLevelFail(int attemptNum, int score) => TrackLevel("Level Failed", "level_fail", attemptNum, score, Kit.LevelFail);

    public void TrackLevelRetry(int attemptNum, int score) => TrackLevel("Level Restart", "level_restart", attemptNum, score, Kit.LevelRestart);

    public void TrackHint()
    {
        Kit.CustomEvent("hint", userAcquisition: false);
        Log.Info(StoredNames.LogPrefix + "Track Hint : " + PlayingLevelTag);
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
        Log.Info(StoredNames.LogPrefix + "Tutorial Complete : " + text);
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

    /// <summary>The level on screen in the analytics lines: a main level's number, a user level's type and file ("user/user_3.txt").</summary>
    private static string PlayingLevelTag => GameController.PlayingLevelFile is { } file
        ? GameController.Instance!.CurrentLevelType + "/" + file
        : GameController.PlayingLevel.ToString(CultureInfo.InvariantCulture);

    /// <summary>A main level is reported by its number; a level known by its file (a user level) by its type and file name, never as a main level.</summary>
    private void TrackLevel(string what, string kind, int attemptNum, int score, Action<int, int, int> send)
    {
        if (GameController.PlayingLevelFile is { } file)
        {
            Kit.LevelEvent(kind, GameController.Instance!.CurrentLevelType, file, attemptNum, score);
        }
        else
        {
            send((int)GameController.PlayingLevel, attemptNum, score);
        }

        Log.Info($"{StoredNames.LogPrefix}{what} : {PlayingLevelTag}, Attempt: {attemptNum.ToString(CultureInfo.InvariantCulture)}, Score : {score.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>After every update of the frame: the queued window openings and closings.</summary>
    protected override void Awake()
    {
        base.Awake();
        if (Runtime.GetService(typeof(SceneSingleton<AppController>)) == this)
        {
            LevelSession.Set(Runtime, (INavigator)this);
        }
    }

    protected override void OnDestroy()
    {
        if (Runtime.GetService<INavigator>() == this)
        {
            LevelSession.Set(Runtime, (INavigator?)null);
        }

        base.OnDestroy();
    }

    protected override void LateUpdate() => WindowManager.ProcessQueue();

    protected override void Start()
    {
        if (RunsStartUp)
        {
            StartRoutine(StartUp());
        }
    }

    /// <summary>The start-up sequence, resumed once per frame.</summary>
    private IEnumerator StartUp()
    {
        Runtime.Pointer.MultiTouchEnabled = false;
        var toGame = Level.CompletedLevels < 1;

        // Not a phone: no tracking authorisation to ask for, so the analytics kit starts at once.
        PlatformKits.For(Runtime).InitializeAnalytics();

        var kit = Kit;
        var waited = 0f;
        while (!kit.IsInitialized && waited < Global.InitializeMarloKitDelay)
        {
            waited += Runtime.Time.DeltaTime;
            KitWaitSeconds = waited;
            yield return null;
        }

        TrackGameStart();
        kit.HideDebugOverlay();
        StartedInGame = toGame;
        if (StartsGame)
        {
            if (toGame)
            {
                LoadGame();
            }
            else if (!IsEditMode)
            {
                Screens.Open<UIMainMenuController>();
            }
        }

        AudioManager.Instance?.PlayMusic(Bgm);
        IsStarted = true;
    }

    private void LeaveForMenu(bool finished)
    {
        if (Screens.Get<UIMainMenuController>() is not { IsVisible: false } || GameController.Instance is { IsRetrying: true })
        {
            return;
        }

        // A level replayed from the level select is what the menu offers next, not the current level.
        // A won one is done with: the menu offers the current level again.
        LeftReplay = !finished && GameController.Instance is { CurrentLevelType: Level.Main, IsGameEnded: false, CurrentLevel: var left } && left == replayed && left != Level.SelectedLevel ? left : null;
        LeaveGameThen(() =>
        {
            if (Screens.Get<UIMainMenuController>() is { } menu)
            {
                Screens.Open(menu);
                menu.ShowFinished(finished);
            }
        });
    }

    /// <summary>
    /// Leaves the level behind the fade with input blocked: once the fade covers the screen
    /// <paramref name="behindFade"/> runs, the game scene unloads, then <paramref name="then"/> runs and input comes back.
    /// </summary>
    private void LeaveGameThen(Action then, Action? behindFade = null)
    {
        var services = VexaController.Instance;
        services?.DisableInput();
        PanelFade.Show(
            () =>
            {
                behindFade?.Invoke();
                StartRoutine(UnloadGameThen(services, then));
            },
            0);
    }

    private IEnumerator UnloadGameThen(VexaController? services, Action then)
    {
        // The water outlives a game scene (its container belongs to the application scene): back to the
        // level's pools it goes, and with them out of the world.
        PipeMix.ClearWaters();
        var unload = Runtime.Scenes.GetLoadedScene(Global.SceneGame) != null ? Runtime.Scenes.UnloadSceneAsync(Global.SceneGame) : null;
        while (unload is { IsDone: false })
        {
            yield return null;
        }

        then();
        services?.EnableInput();
    }

    private IEnumerator ResetGameRoutine()
    {
        // The drops live under the application scene's container: back to the level's pools they go, so
        // they leave with the scene instead of falling on into the next level's world and pool.
        PipeMix.ClearWaters();
        var scenes = Runtime.Scenes;
        var unload = scenes.GetLoadedScene(Global.SceneGame) != null ? scenes.UnloadSceneAsync(Global.SceneGame) : null;
        while (unload is { IsDone: false })
        {
            yield return null;
        }

        scenes.LoadSceneAdditive(Global.SceneGame);
    }
}
