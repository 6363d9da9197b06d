using System.Globalization;
using System.Numerics;
using Engine.Core;
using Ostra;
using Tessel;
using Tintrill.Drawing;
using Tintrill.Items;
using Tintrill.Kinds;
using Tintrill.Screens;
using Tintrill.Session;
using Tintrill.Water;
using Vexa;

namespace Tintrill.Shell;

/// <summary>
/// The flow of the level type "main". On creation it makes the default spawner over its own transform
/// with one pool per template path in <see cref="Spawnables"/>; while the stage spawns the level it
/// collects what pours and what is judged (as each item's kind says, <see cref="ItemKind"/>), captions
/// and the metadata; once ready, every frame it judges the running simulation and then turns pointer
/// input into strokes. Winning, losing and retrying are here too. A player's own level plays the same
/// way with what differs in <see cref="UserLevelFlow"/>.
/// </summary>
public class MainFlow : Flow
{
    public const float StarThreeRatio = 0.66f;
    public const float StarTwoRatio = 0.33f;

    private readonly List<Item> items = [];
    private readonly List<IPouringItem> pourers = [];
    private readonly List<IJudgedItem> judged = [];
    private readonly List<PipeMix> pipeMixes = [];
    private readonly List<Glass> glasses = [];
    private readonly List<TutorialGuide> tutorialGuides = [];
    private float[] lastGlassesVolume = [];
    private float simulationTimer;

    /// <summary>Template paths of the pooled objects; set by the flow's template before creation.</summary>
    public List<string> Spawnables { get; } = [];

    /// <summary>The items of the level in spawn order.</summary>
    public IReadOnlyList<Item> Items => items;

    /// <summary>The items whose kind pours, in spawn order: the flow opens them and waits for them to run dry.</summary>
    public IReadOnlyList<IPouringItem> Pourers => pourers;

    /// <summary>The items whose kind is judged, in spawn order: all of them smiling wins.</summary>
    public IReadOnlyList<IJudgedItem> Judged => judged;

    /// <summary>The pourers that are pipes, for the tools and tests that look at a pipe's own state.</summary>
    public IReadOnlyList<PipeMix> PipeMixes => pipeMixes;

    /// <summary>The judged items that are cups, for the tools and tests that look at a cup's own state.</summary>
    public IReadOnlyList<Glass> Glasses => glasses;

    public IReadOnlyList<TutorialGuide> TutorialGuides => tutorialGuides;

    public Metadata? Metadata { get; private set; }

    public Spawner? Spawner { get; private set; }

    public DrawController? DrawController { get; set; }

    public GameplayController? GameplayController { get; set; }

    public ResultController? ResultController { get; set; }

    /// <summary>
    /// Whether a level of this flow starts only with something that pours and something judged, a pipe and
    /// a cup (the game's flows); a rig that tries the flow's parts one at a time, with levels of a few
    /// items, switches it off.
    /// </summary>
    public bool NeedsPipeAndCup { get; set; } = true;

    /// <summary>Maps a pointer position in screen pixels to the world; set by the game scene from its camera.</summary>
    public Func<Vector2, Vector2>? ScreenToWorld { get; set; }

    public bool IsAllPipeEmpty { get; private set; }

    /// <summary>Why the level was lost, for the "Try again" moment; <see cref="LossReason.None"/> until it is.</summary>
    public LossReason LastLossReason { get; private set; }

    public bool IsGlassVolumeChanged { get; private set; }

    public float TimeRemaining => Global.SimulationMaxDuration - simulationTimer;

    /// <summary>The run's counters, kept across scene loads.</summary>
    private static FlowCounters Counters
    {
        get
        {
            var runtime = Runtime.Current ?? throw new InvalidOperationException("no game is running");
            return runtime.GetOrAddService<FlowCounters>();
        }
    }

    public static int LevelAttempt => Counters.LevelAttempt;

    public static int RetryCount => Counters.RetryCount;

    public static bool IsUsingHint => Counters.IsUsingHint;

    public static void ResetRetryCount() => Counters.RetryCount = 0;

    public static void ResetLevelAttempt() => Counters.LevelAttempt = 1;

    private GameController? Game => GameController.Instance;

    private bool IsEnded => Game?.State == GameController.GameState.End;

    public override void OnItemSpawned(Item item)
    {
        if (item == null)
        {
            return;
        }

        items.Add(item);
        var kind = ItemKinds.ForTemplate(item.Entity.Name);
        if (kind is { Pours: true } && item is IPouringItem pouring)
        {
            pourers.Add(pouring);
            if (pouring is PipeMix pipe)
            {
                pipeMixes.Add(pipe);
            }
        }

        if (kind is { Judged: true } && item is IJudgedItem judgedItem)
        {
            judged.Add(judgedItem);
            if (judgedItem is Glass glass)
            {
                glasses.Add(glass);
            }
        }

        // A later metadata item destroys itself in favour of the first one (see Metadata), so the flow
        // keeps the one that stays rather than a reference to a destroyed item.
        if (item is Metadata metadata)
        {
            if (Metadata is not { IsAlive: true })
            {
                Metadata = metadata;
            }
            else if (metadata != Metadata)
            {
                Log.Warning($"{GameController.PlayingLevelName} has more than one metadata item; the first one (\"{Metadata.Id}\") is kept.");
            }
        }

        if (item is TutorialGuide guide)
        {
            tutorialGuides.Add(guide);
        }
    }

    public override void OnReady()
    {
        CheckMetadata();
        BeginPlay();
        PipeMix.ClearWaters();
        GameplayController?.Initialize(GameController.PlayingLevel, Metadata);
        ResultController?.Initialize();
        NameLevel();
        lastGlassesVolume = new float[judged.Count];
        ResultController?.SetVisibility(false);
        var counters = Counters;
        counters.Follow(LevelKey);
        if (ShowsFirstHint || counters.IsUsingHint)
        {
            ShowHint();
        }

        GameplayController?.ToggleHandHint(counters.RetryCount >= 2 && !counters.IsUsingHint);
        AppController.Instance?.TrackLevelStart(counters.LevelAttempt, GameController.PlayingScore);
        CheckTutorial();
        PanelFade.Hide(null, 0);
    }

    /// <summary>The star rating for the ink used so far: above 0.66 of the budget left is 3, above 0.33 is 2, else 1.</summary>
    public int GetStarReceived()
    {
        var budget = Metadata?.data.Ink ?? 0f;
        var used = DrawController?.InkUsed ?? 0f;
        return StarsFor(budget, used);
    }

    public static int StarsFor(float budget, float used)
    {
        var ratio = InkShareLeft(budget, used);
        return ratio > StarThreeRatio ? 3 : ratio > StarTwoRatio ? 2 : 1;
    }

    /// <summary>
    /// The share of the budget not yet used, 0..1. A budget that is 0, negative or not finite measures
    /// nothing, so its share is 0 (one star, an empty bar) rather than a division by it.
    /// </summary>
    public static float InkShareLeft(float budget, float used) =>
        Metadata.IsUsableInk(budget) ? MathF.Max(0f, budget - used) / budget : 0f;

    public void StartSimulation()
    {
        if (Game != null)
        {
            Game.State = GameController.GameState.Start;
        }

        OpenAllPipes();
        foreach (var item in judged)
        {
            item.StartSimulating();
        }

        foreach (var item in items)
        {
            if (item is IMovingItem moving)
            {
                moving.StartMoving();
            }
        }
    }

    /// <summary>Opens every pipe, unless the level is already on its way to a retry.</summary>
    public void OpenAllPipes()
    {
        if (Game?.IsRetrying == true)
        {
            return;
        }

        foreach (var pouring in pourers)
        {
            pouring.Open();
        }
    }

    /// <summary>Stops every pipe pouring; the game controller calls it as a retry begins.</summary>
    public void CloseAllPipes()
    {
        foreach (var pouring in pourers)
        {
            pouring.Close();
        }
    }

    public void CheckTutorial()
    {
        var main = AppController.Instance?.MainChapter;
        if (main != null && GameController.PlayingLevel > main.LevelCountFromAllChapters)
        {
            foreach (var guide in tutorialGuides)
            {
                guide.Entity.SetActive(false);
            }
        }
    }

    public void TryToResetSimulationTimer() => simulationTimer = 0;

    public void Win()
    {
        if (IsEnded)
        {
            return;
        }

        var counters = Counters;
        counters.IsUsingHint = false;
        DrawController?.TogglePencil(false);
        DrawController?.ResetCurrentLine();
        Game!.State = GameController.GameState.End;
        ReplayTape.Of(Runtime).Won(GetStarReceived(), DrawController?.InkUsed ?? 0f);
        TrackTutorial();
        Complete();
        counters.RetryCount = 0;
        counters.LevelAttempt = 1;
        VexaController.Instance?.DisableInput();
        Game.DelayedAction(Global.DelayShowWinResult, true, () =>
        {
            VexaController.Instance?.EnableInput();
            ShowWinResult();
        });
    }

    /// <summary>
    /// Records the completed level with its stars (the best stars are kept) and goes on to the next one.
    /// The player's current level only ever moves forward: winning a level replayed from the level select
    /// leaves it where it was, and the next level played is the one after the replayed one.
    /// </summary>
    public virtual void Complete()
    {
        var level = GameController.PlayingLevel;
        Level.Complete(level, GetStarReceived(), 0f);
        AppController.Instance?.TrackLevelComplete(Counters.LevelAttempt, (int)Level.GetScore(level));
        if (Level.SelectedLevel < level + 1)
        {
            Level.Select(level + 1);
        }

        GameController.SetGameInfo(Level.Main, level + 1, "");
    }

    public void ShowWinResult()
    {
        PanelFade.Show(
            () =>
            {
                ResultController?.SetVisibility(true);
                Game?.Stage?.Entity.SetActive(false);
                GameplayController?.Hide();
                PipeMix.ClearWaters();
                DrawController?.ClearLines();
                PanelFade.Hide(
                    () =>
                    {
                        var budget = Metadata?.data.Ink ?? 0f;
                        var inkLeft = Metadata.IsUsableInk(budget) ? (GameplayController?.InkValue ?? 0f) / budget : 0f;
                        ResultController?.Show(GetStarReceived(), inkLeft, false);
                    },
                    0);
            },
            0);
    }

    public void Lose() => Lose(LossReason.NotFilled);

    /// <summary>Ends the attempt as lost: the "Try again" moment says why, and the level reloads after 1 s as a retry.</summary>
    public void Lose(LossReason reason)
    {
        if (IsEnded)
        {
            return;
        }

        LastLossReason = reason;
        GameplayController?.ShowTryAgain(reason);

        DrawController?.TogglePencil(false);
        DrawController?.ResetCurrentLine();
        AppController.Instance?.TrackLevelFail(Counters.LevelAttempt, GameController.PlayingScore);
        Game!.State = GameController.GameState.End;
        ReplayTape.Of(Runtime).Lost();
        Game.DelayedAction(1f, true, LevelRetry);
    }

    public void LevelRetry()
    {
        var counters = Counters;
        counters.RetryCount++;
        counters.LevelAttempt++;
        DrawController?.TogglePencil(false);
        DrawController?.ResetCurrentLine();
        AppController.Instance?.TrackLevelRetry(counters.LevelAttempt, GameController.PlayingScore);
        Game?.Retry(false);
    }

    /// <summary>
    /// Starts the level again while it is being played: counted as a retry, as after a loss (R, the pause
    /// panel's restart). Nothing once the level is won or lost, or a reload is on its way.
    /// </summary>
    public void Restart()
    {
        if (IsEnded || Game is not { IsRetrying: false })
        {
            return;
        }

        Game.State = GameController.GameState.End;
        LevelRetry();
    }

    /// <summary>Ends the stroke in progress as if the pointer were let go (the game pauses under it).</summary>
    public void EndStroke()
    {
        var draw = DrawController;
        if (draw?.CurrentLine != null && !IsEnded)
        {
            draw.SetLinePhysics();
            StartSimulation();
        }

        draw?.TogglePencil(false);
    }

    public void ShowHint()
    {
        // The hint already on screen is what was asked for: no second hint counted, no message.
        if (IsEnded || DrawController?.IsHintOnScreen == true)
        {
            return;
        }

        Counters.IsUsingHint = true;
        GameplayController?.ToggleHandHint(false);
        DrawController?.Hint();
        AppController.Instance?.TrackHint();
    }

    /// <summary>Whether the flow's levels are the main chain's, each with its number there.</summary>
    public virtual bool InMainChain => true;

    /// <summary>The file the level on screen is known by in the analytics ("mine.txt"); a main level has none, its number says it.</summary>
    public virtual string? LevelFile => null;

    /// <summary>The best stars of the level on screen so far: a main level's from its key.</summary>
    public virtual int BestStars => (int)Level.GetScore(GameController.PlayingLevel);

    /// <summary>The level on screen as log lines name it: "Level 5".</summary>
    public virtual string LevelName(long level) => "Level " + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The document of the level to start, or null and why: a main level's through the main chapter.</summary>
    public virtual byte[]? ReadDocument(long level, out string? problem) => GameController.ReadMainLevel(level, out problem);

    /// <summary>Chooses the level just won for the next start, to replay it: a main level by its number.</summary>
    public virtual void ChooseReplay() => GameController.SetGameInfo(Level.Main, Math.Max(1, GameController.PlayingLevel), "");

    /// <summary>
    /// Leaves a level that cannot be played, as the cannot-start panel's skip: true when the flow has its own
    /// way on; a main level's is the game controller's, to the next level that can start.
    /// </summary>
    public virtual bool LeaveUnplayable() => false;

    /// <summary>Goes on to the level that the win selected; after the last main level, first to the finished-game screen.</summary>
    public virtual void NextLevel()
    {
        if (AppController.Instance is INavigator { HasMenu: true } and AppController app && Game != null && app.IsEndOfChain(Game.CurrentLevel))
        {
            app.ShowGameFinished();
            return;
        }

        Game?.Retry(false);
    }

    protected override void Awake()
    {
        GameplayController ??= Entity.Scene.FindComponent<GameplayController>(true);
        ResultController ??= Entity.Scene.FindComponent<ResultController>(true);
        Spawner = new Spawner(Transform).SetAsDefault();
        foreach (var path in Spawnables)
        {
            Spawner.AddPool(path);
        }
    }

    protected override void Update()
    {
        if (Game?.Stage is not { IsReady: true })
        {
            return;
        }

        var tape = ReplayTape.Of(Runtime);
        if (tape.IsPlaying && Runtime.Keyboard.Down(Engine.Input.Key.Escape))
        {
            // Esc leaves the replay: the level starts again as the player's own.
            tape.Stop(Runtime);
            Game?.Retry(false);
        }

        GameplayController?.ShowReplayCaption(tape.IsPlaying);
        CheckWinLose();
        GetInput();
        tape.Frame(ScreenToWorld);
    }

    /// <summary>Which level the run's counters belong to: a main level by its number.</summary>
    protected virtual object LevelKey => GameController.PlayingLevel;

    /// <summary>Whether the level shows its hint unasked: the first main level does.</summary>
    protected virtual bool ShowsFirstHint => GameController.PlayingLevel == 1;

    /// <summary>Whether each release's lines are kept as strokes (<see cref="RecordStrokes"/>).</summary>
    protected virtual bool RecordsStrokes => false;

    /// <summary>Done as the level becomes ready, before the screens are prepared.</summary>
    protected virtual void BeginPlay()
    {
    }

    /// <summary>Names the level on the HUD and the result; a main level's own number stays as the screens set it.</summary>
    protected virtual void NameLevel()
    {
    }

    /// <summary>Tells the tracking that the level's tutorial is passed, on a win.</summary>
    protected virtual void TrackTutorial() => AppController.Instance?.TrackTutorial(GameController.PlayingLevel);

    /// <summary>Keeps the lines this release made, when <see cref="RecordsStrokes"/> says so.</summary>
    protected virtual void RecordStrokes(DrawController draw, List<Line> before)
    {
    }

    /// <summary>The run's counter of attempts at this level.</summary>
    protected static int Attempt => Counters.LevelAttempt;

    /// <summary>A level without metadata plays with no budget and no hints; a budget that measures nothing is a data fault.</summary>
    private void CheckMetadata()
    {
        if (Metadata is not { IsAlive: true })
        {
            Log.Error($"{GameController.PlayingLevelName} has no metadata item; it plays with an ink budget of 0 and no hints.");
            return;
        }

        var ink = Metadata.data.Ink;
        if (!Metadata.IsUsableInk(ink))
        {
            Log.Warning($"{GameController.PlayingLevelName} has an ink budget of {ink.ToString(CultureInfo.InvariantCulture)}; it earns 1 star whatever is drawn.");
        }
    }

    private void CheckWinLose()
    {
        var game = Game;
        if (game == null || game.State != GameController.GameState.Start)
        {
            return;
        }

        simulationTimer += Time.DeltaTime;
        GameplayController?.ShowTimer(TimeRemaining);
        if (judged.Count > 0)
        {
            IsGlassVolumeChanged = false;
            var allSimulated = true;
            var allSmiling = true;
            for (var i = 0; i < judged.Count; i++)
            {
                var glass = judged[i];
                allSimulated &= glass.IsSimulated;
                allSmiling &= glass.IsSmiling;
                if (glass.Volume != lastGlassesVolume[i])
                {
                    lastGlassesVolume[i] = glass.Volume;
                    IsGlassVolumeChanged = true;
                    simulationTimer = 0;
                }
            }

            IsAllPipeEmpty = true;
            foreach (var pipe in pourers)
            {
                // An endless pipe (count −1) keeps the level from running dry, but it never holds the quiet
                // timer: it would hold it for ever, and a level whose water misses the cups would never end.
                // While only endless pipes pour, the cups' changes alone reset the timer.
                // A pipe behind a shut valve has water left but may never be opened: it waits without holding it.
                if (pipe.HasWaterLeft)
                {
                    IsAllPipeEmpty = false;
                    if (!pipe.IsEndless && !pipe.IsWaiting)
                    {
                        simulationTimer = 0;
                    }
                }
            }

            if (!allSimulated)
            {
                Lose(LossReason.CupFell);
            }
            else if (allSmiling)
            {
                Win();
            }
            else if (WaterDrop.Count == 0 && IsAllPipeEmpty)
            {
                Lose(LossReason.WaterRanOut);
            }
        }

        if (TimeRemaining <= 0)
        {
            Lose(AnyWrongWater() ? LossReason.WrongColour : LossReason.NotFilled);
        }
    }

    private bool AnyWrongWater()
    {
        foreach (var glass in judged)
        {
            if (glass.HasWrongWater)
            {
                return true;
            }
        }

        return false;
    }

    private void GetInput()
    {
        // A paused game (its clock stopped) takes no strokes.
        if (IsEnded || Time.TimeScale <= 0f || VexaController.Instance is { IsInputEnabled: false })
        {
            return;
        }

        var pointer = Runtime.Pointer;
        var draw = DrawController;
        if (pointer.Down)
        {
            draw?.TogglePencil(true);
        }

        if (pointer.Held && ScreenToWorld != null)
        {
            // A traced stroke's own world point, so the window's shape cannot change what is drawn.
            var world = pointer.World ?? ScreenToWorld(pointer.Position);
            draw?.DrawLine(new Vector3(world, 0));
        }

        if (pointer.Up)
        {
            if (draw?.CurrentLine != null)
            {
                var before = RecordsStrokes ? draw.Lines.Where(l => l != draw.CurrentLine).ToList() : null;
                draw.SetLinePhysics();
                if (before != null)
                {
                    RecordStrokes(draw, before);
                }

                StartSimulation();
            }

            draw?.TogglePencil(false);
        }

        GameplayController?.UpdateInkPanel(GetStarReceived());
    }

    /// <summary>
    /// The counters that outlive the game scene: retries since the last win, attempts, hint in use. They
    /// belong to one level: a level other than the one they were counted on starts them afresh, so a hint
    /// asked for on one level is never shown on the next (a user level after an unwon main level).
    /// </summary>
    private sealed class FlowCounters
    {
        private object? level;

        public void Follow(object key)
        {
            if (Equals(level, key))
            {
                return;
            }

            level = key;
            RetryCount = 0;
            LevelAttempt = 1;
            IsUsingHint = false;
        }

        public int RetryCount { get; set; }

        public int LevelAttempt { get; set; } = 1;

        public bool IsUsingHint { get; set; }
    }
}
