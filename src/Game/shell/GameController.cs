using System.Collections;
using Engine.Core;
using Ostra;
using Tessel;
using Tintrill.Content;
using Tintrill.Items;
using Tintrill.Screens;
using Tintrill.Session;
using Vexa;

namespace Tintrill.Shell;

/// <summary>
/// The game scene's controller. At scene start it takes the level chosen in the game info, creates the
/// level type's flow, reads the level document through the main chapter and has the stage spawn it and
/// make it ready. It holds the game state the flow drives and answers chapter questions.
/// </summary>
public sealed class GameController : SceneSingleton<GameController>, ILevelSession
{
    public const string FlowsPath = Stage.FlowsPath;
    public const string ItemsPath = Stage.ItemsPath;

    private Chapter? currentChapter;
    private int currentChapterIndex = -1;

    public enum GameState
    {
        Preparation = 0,
        Start = 1,
        End = 2,
    }

    /// <summary>The game state; written by the level flow.</summary>
    public GameState State { get; set; }

    /// <summary>The scene's stage; set when the scene is built.</summary>
    public Stage? Stage { get; set; }

    /// <summary>The level type's flow made at level start, or null when the start failed before it.</summary>
    public Flow? Flow { get; private set; }

    public string CurrentLevelType { get; private set; } = "";

    public string CurrentVariant { get; private set; } = "";

    public long CurrentLevel { get; private set; }

    /// <summary>
    /// The level on screen: the game controller's current level (a replayed one included), else (no game
    /// scene: a preview, a test rig) the player's selected level.
    /// </summary>
    /// <remarks>A user level is no main level: 0 while one is on screen.</remarks>
    public static long PlayingLevel => Instance switch
    {
        { LevelFlow.InMainChain: false } => 0,
        { CurrentLevel: > 0 } game => game.CurrentLevel,
        _ => Level.SelectedLevel,
    };

    /// <summary>The file the level on screen is known by (its flow says; a main level has none), with <see cref="CurrentLevelType"/> its type.</summary>
    public static string? PlayingLevelFile => Instance?.LevelFlow?.LevelFile;

    /// <summary>The level on screen as log lines name it: "Level 5", "User level user_3.txt".</summary>
    public static string PlayingLevelName => Instance is { } game && (game.LevelFlow is { InMainChain: false } || game.CurrentLevel > 0)
        ? game.LevelName
        : "Level " + PlayingLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The best stars of the level on screen, as its flow keeps them; a main level's from its key.</summary>
    public static int PlayingScore => Instance?.LevelFlow is { } flow ? flow.BestStars : (int)Level.GetScore(PlayingLevel);

    /// <summary>This controller's level as log lines name it (its flow says): "Level 5", "User level user_3.txt".</summary>
    public string LevelName => LevelFlow?.LevelName(CurrentLevel) ?? "Level " + CurrentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The level type's flow as the game's flows are: a <see cref="MainFlow"/> or one of its kind.</summary>
    private MainFlow? LevelFlow => Flow as MainFlow;

    /// <summary>True once a retry or level change has begun.</summary>
    public bool IsRetrying { get; internal set; }

    public bool IsHint { get; private set; }

    /// <summary>True once a level that had started was stopped by an error (see <see cref="LevelError"/>).</summary>
    public bool IsLevelStopped { get; private set; }

    /// <summary>Why the last level start failed, for the screen; null when it succeeded.</summary>
    public string? LevelError { get; private set; }

    /// <summary>The sentence the cannot-start panel shows for <see cref="LevelError"/>, when it is not the one for a damaged level.</summary>
    public string? LevelErrorTextId { get; private set; }

    public bool IsGameStarted => State == GameState.Start;

    public bool IsGameEnded => State == GameState.End;

    /// <summary>The level type chosen for the next level start.</summary>
    public static string SelectedLevelType => Info?.SelectedLevelType ?? "";

    public static long SelectedLevel => Info?.SelectedLevel ?? 0;

    public static string SelectedVariant => Info?.SelectedVariant ?? "";

    public static bool SelectedIsHint => Info?.IsHint ?? false;

    /// <summary>The chapter of the current level, asked again while unknown.</summary>
    public Chapter? CurrentChapter => currentChapter ??= MainChapter?.GetChapterByLevel(CurrentLevel);

    public int CurrentChapterIndex
    {
        get
        {
            if (currentChapterIndex < 0 && MainChapter != null)
            {
                currentChapterIndex = MainChapter.FindChapterIndex(CurrentChapter);
            }

            return currentChapterIndex;
        }
    }

    private static Chapter? MainChapter => AppController.Instance?.MainChapter;

    private static GameInfo? Info => Runtime.Current?.GetService<GameInfo>();

    /// <summary>Chooses the level of the next level start; an empty variant keeps the one chosen before.</summary>
    public static void SetGameInfo(string levelType, long level, string variant)
    {
        var info = GetOrCreateInfo();
        info.SelectedLevelType = levelType;
        info.SelectedLevel = level;
        if (!string.IsNullOrEmpty(variant))
        {
            info.SelectedVariant = variant;
        }
    }

    public static void EnableHint() => GetOrCreateInfo().IsHint = true;

    public static void ConsumeHint() => GetOrCreateInfo().IsHint = false;

    /// <summary>
    /// Reloads the game scene, once per scene: input is blocked while the screen fades out, then the
    /// application controller replaces the scene. The argument has no effect.
    /// </summary>
    public void Retry(bool showInterstitial)
    {
        _ = showInterstitial;
        if (IsRetrying)
        {
            return;
        }

        IsRetrying = true;
        (Flow as MainFlow)?.CloseAllPipes();
        VexaController.Instance?.DisableInput();
        PanelFade.Show(
            () =>
            {
                VexaController.Instance?.EnableInput();
                AppController.Instance?.ResetGame();
            },
            0);
    }

    /// <summary>Selects the level after the stored selection and reloads.</summary>
    public void NextLevel()
    {
        var next = Level.SelectedLevel + 1;
        Level.Select(next);
        SetGameInfo(Level.Main, next, "");
        Retry(false);
    }

    /// <summary>
    /// Leaves a level that cannot be played for the next one that can start: the level after the current
    /// one whose file reads as a whole document, else simply the next one. Nothing is recorded as won; the
    /// levels left behind count as passed over (<see cref="Level.PassOver"/>).
    /// </summary>
    public void SkipLevel()
    {
        if (Flow is MainFlow flow && flow.LeaveUnplayable())
        {
            return;
        }

        var next = CurrentLevel + 1;
        var chapter = MainChapter;
        var total = chapter?.LevelCountFromAllChapters ?? 0;
        for (var n = CurrentLevel + 1; chapter != null && n <= CurrentLevel + total; n++)
        {
            if (CanRead(chapter, n))
            {
                next = n;
                break;
            }
        }

        Log.Info($"Level {CurrentLevel} is skipped for level {next}.");

        // The levels skipped count as passed over, so the selection stays within one past the completed
        // levels and the next start does not bring the panel back; a replayed level never sets it back.
        Level.PassOver(Level.Main, next - 1);
        if (next > Level.SelectedLevel)
        {
            Level.Select(next);
        }

        SetGameInfo(Level.Main, next, "");
        Retry(false);
    }

    /// <summary>Runs the action once after the delay; the wait dies with the game scene.</summary>
    public Routine DelayedAction(float delay, bool unscaledTime, Action action) => StartRoutine(Delayed(delay, unscaledTime, action));

    private static IEnumerator Delayed(float delay, bool unscaledTime, Action action)
    {
        yield return unscaledTime ? Wait.RealSeconds(delay) : Wait.Seconds(delay);
        action();
    }

    public long GetTotalLevelsBeforeCurrentChapter()
    {
        var main = MainChapter;
        return main == null ? 0 : main.GetTotalLevelsBeforeChapter(main.FindChapterIndex(CurrentChapter));
    }

    protected override void Start()
    {
        State = GameState.Preparation;
        var info = GetOrCreateInfo();
        CurrentVariant = info.SelectedVariant;
        CurrentLevelType = info.SelectedLevelType;
        CurrentLevel = info.SelectedLevel;
        IsHint = info.IsHint;
        LevelError = null;
        LevelErrorTextId = null;
        ReplayTape.Of(Runtime).BeginAttempt(Runtime, CurrentLevelType, CurrentLevel);
        try
        {
            StartLevel();
        }
        catch (Exception e)
        {
            // Whatever a level document does to the items it makes, the player must not be left stuck.
            Log.Error($"{e.GetType().Name} while level {CurrentLevel} started: {e.Message}\n{e.StackTrace}");
            Fail("an unexpected error: " + e.Message);
        }
    }

    bool ILevelSession.HasLevel => Flow is MainFlow;

    bool ILevelSession.IsRunning => State == GameState.Start;

    bool ILevelSession.CanPause => this is { IsRetrying: false, IsGameEnded: false, LevelError: null, Stage.IsReady: true };

    long ILevelSession.PlayingLevel => PlayingLevel;

    int ILevelSession.ChapterIndex => CurrentChapterIndex;

    void ILevelSession.EndStroke() => (Flow as MainFlow)?.EndStroke();

    void ILevelSession.Restart() => (Flow as MainFlow)?.Restart();

    /// <summary>The flow's next level (the result's Next), not <see cref="NextLevel"/>'s reload of the stored selection.</summary>
    void ILevelSession.NextLevel() => (Flow as MainFlow)?.NextLevel();

    void ILevelSession.ShowHint() => (Flow as MainFlow)?.ShowHint();

    void ILevelSession.Retry() => Retry(false);

    /// <summary>
    /// Replays the level just won. The player's current level has already moved on and stays there (a
    /// replay never moves it back); winning the replay again keeps the better stars. A user level is
    /// replayed as itself.
    /// </summary>
    void ILevelSession.ReplayWon()
    {
        if (IsRetrying)
        {
            // A second press while the fade of the first one runs: the reload is already on its way.
            return;
        }

        (Flow as MainFlow)?.ChooseReplay();

        AppController.Instance?.TrackLevelRetry(MainFlow.LevelAttempt, PlayingScore);
        Retry(true);
    }

    /// <summary>
    /// Plays the best replay kept of the level on screen back (or, with no folder to keep one in, the attempt
    /// just won): the level reloads with the replay's random state and the replay's pointer, the player's shut out.
    /// </summary>
    void ILevelSession.WatchBest()
    {
        var tape = ReplayTape.Of(Runtime);
        var best = tape.Best(Level.Main, CurrentLevel) ?? (tape.LastWon is { } last && last.Level == CurrentLevel ? last : null);
        if (IsRetrying || CurrentLevelType != Level.Main || best == null)
        {
            return;
        }

        tape.Queue(best);
        GameController.SetGameInfo(Level.Main, CurrentLevel, "");
        Retry(true);
    }

    protected override void Awake()
    {
        base.Awake();
        if (Runtime.GetService(typeof(SceneSingleton<GameController>)) == this)
        {
            LevelSession.Set(Runtime, (ILevelSession)this);
        }

        Runtime.FixedStepFailed += OnFixedStepFailed;
    }

    protected override void OnDestroy()
    {
        Runtime.FixedStepFailed -= OnFixedStepFailed;
        if (Runtime.GetService<ILevelSession>() == this)
        {
            LevelSession.Set(Runtime, (ILevelSession?)null);
        }

        base.OnDestroy();
    }

    /// <summary>
    /// A fixed step failed while the level ran: its bodies and water can no longer be trusted, so the level
    /// stops where it is, hidden, and the player gets the same choices as for a level that cannot start.
    /// </summary>
    private void OnFixedStepFailed(string reason)
    {
        if (LevelError != null || Stage is not { IsReady: true })
        {
            return;
        }

        State = GameState.End;
        IsLevelStopped = true;
        Stage.Entity.SetActive(false);
        PipeMix.ClearWaters();
        LevelError = $"{LevelName} cannot go on: {reason}";
        Log.Error(LevelError);
        Reveal();
    }

    private static GameInfo GetOrCreateInfo()
    {
        var runtime = Runtime.Current ?? throw new InvalidOperationException("no game is running");
        return runtime.GetOrAddService<GameInfo>();
    }

    private void StartLevel()
    {
        if (Stage == null)
        {
            Fail("the game scene has no stage");
            return;
        }

        var flowPath = FlowsPath + CurrentLevelType;
        var flowEntity = Runtime.Assets.Instantiate(flowPath, null, Entity.Scene);
        if (flowEntity == null)
        {
            Fail($"there is no flow template \"{flowPath}\"");
            return;
        }

        Flow = flowEntity.GetComponent<Flow>();
        if (Flow == null)
        {
            Runtime.DestroyImmediate(flowEntity);
            Fail($"the template \"{flowPath}\" holds no flow");
            return;
        }

        Stage.Initialize(Flow);

        // The flow knows where its levels come from: the main chapter, a player's file.
        var bytes = LevelFlow is { } levelFlow ? levelFlow.ReadDocument(CurrentLevel, out var problem) : ReadMainLevel(CurrentLevel, out problem);
        if (bytes == null)
        {
            Fail(problem ?? "its level file cannot be read");
            return;
        }

        ReplayTape.Of(Runtime).DocumentRead(bytes);

        try
        {
            Stage.Deserialize(bytes, InstantiateItem);
        }
        catch (StageDocumentException e)
        {
            Fail("its level document is broken: " + e.Message);
            return;
        }

        if (Flow is MainFlow { NeedsPipeAndCup: true } main && MissingPieces(main) is { } missing)
        {
            Fail(missing.Reason, missing.TextId);
            return;
        }

        Stage.Ready();
    }

    /// <summary>
    /// A level needs water and somewhere to put it: without a pipe or without a cup (an item whose kind pours,
    /// one whose kind is judged; an empty document, a level cut short) there is nothing to play or to judge,
    /// so it does not start.
    /// </summary>
    private static (string Reason, string TextId)? MissingPieces(MainFlow flow) => (flow.Pourers.Count, flow.Judged.Count) switch
    {
        (0, 0) => ("it has no pipe and no cup", LevelErrorPanel.EmptyTextId),
        (0, _) => ("it has no pipe", LevelErrorPanel.NoPipeTextId),
        (_, 0) => ("it has no cup", LevelErrorPanel.NoCupTextId),
        _ => null,
    };

    /// <summary>The main chapter's level <paramref name="level"/>, or null and why: what a main flow, and a flow of another kind, plays.</summary>
    internal static byte[]? ReadMainLevel(long level, out string? problem)
    {
        if (MainChapter is not { } chapter)
        {
            problem = "there is no main chapter";
            return null;
        }

        var bytes = chapter.GetLevel(level, "");
        problem = bytes == null ? "its level file cannot be read" : null;
        return bytes;
    }

    private static bool CanRead(Chapter chapter, long level)
    {
        var bytes = chapter.GetLevel(level, "");
        if (bytes == null)
        {
            return false;
        }

        try
        {
            var records = StageDocumentReader.ReadAll(bytes);
            return records.TrueForAll(r => RecordPlacement.FindFault(r) == null);
        }
        catch (StageDocumentException)
        {
            return false;
        }
    }

    private Item? InstantiateItem(string templateName, Transform parent)
    {
        var entity = Runtime.Assets.Instantiate(ItemsPath + templateName, parent);
        if (entity == null)
        {
            return null;
        }

        var item = entity.GetComponent<Item>();
        if (item == null)
        {
            Runtime.DestroyImmediate(entity);
            throw new InvalidOperationException($"the template \"{ItemsPath}{templateName}\" holds no item");
        }

        return item;
    }

    private void Fail(string reason, string? textId = null)
    {
        LevelErrorTextId = textId;
        LevelError = $"{LevelName} cannot start: {reason}";
        Log.Error(LevelError);
        Reveal();
    }

    /// <summary>
    /// The flow reveals a level that started; one that did not would stay behind the opaque fade of the
    /// reload that brought it, so the fade goes and input comes back for the panel that says why. The
    /// flow never prepared the screens either: the result screen would show an empty win.
    /// </summary>
    private void Reveal()
    {
        Entity.Scene.FindComponent<ResultController>(true)?.SetVisibility(false);
        Entity.Scene.FindComponent<GameplayController>(true)?.Hide();
        VexaController.Instance?.EnableInput();
        PanelFade.Hide(null, 0);
    }
}
