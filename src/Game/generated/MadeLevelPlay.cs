using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Ostra;
using Tintrill.Editor;
using Tintrill.Progress;
using Tintrill.Screens;
using Tintrill.Shell;
using Vexa;

namespace Tintrill.Generated;

/// <summary>
/// The menu's "Daily level" and "Endless": the day's level and the endless levels, made in the background
/// (<see cref="BackgroundLevels"/>) from the moment the menu is built and played as user levels in memory
/// once proven. A won daily level keeps its stars and the streak; a won endless level moves the player on,
/// and the level after it is begun as soon as it shows, so Next finds it ready. "Keep" on its HUD (<see cref="Keep"/>)
/// writes the made level on screen to the user levels' page.
/// </summary>
public sealed class MadeLevelPlay : Component
{
    private Text? dailyCaption;
    private Text? endlessCaption;
    private int shownDaily = -1;
    private int shownEndless = -1;
    private DateOnly day;
    private int endlessStep = -1;
    private Task<MadeLevel?>? dailyTask;
    private Task<MadeLevel?>? endlessTask;
    private MainFlow? keepOfferedOn;

    /// <summary>The made level being played, or last played.</summary>
    public MadeLevel? Playing { get; private set; }

    /// <summary>The player's day (the local calendar date).</summary>
    public static DateOnly Today => DateOnly.FromDateTime(DateTime.Now);

    /// <summary>Wires the menu's two buttons and begins making today's level and the next endless one.</summary>
    public static MadeLevelPlay Wire(Runtime runtime, UIMainMenuController menu)
    {
        var entity = runtime.CreateEntity(nameof(MadeLevelPlay), null, runtime.Scenes.ApplicationScene);
        var play = entity.AddComponent<MadeLevelPlay>();
        play.dailyCaption = menu.DailyCaption;
        play.endlessCaption = menu.EndlessCaption;
        menu.OnDaily = play.PlayDaily;
        menu.OnEndless = play.PlayEndless;
        return play;
    }

    /// <summary>Plays today's level if it is ready (the caption says when it is still being made).</summary>
    public void PlayDaily()
    {
        var day = Today;
        if (Levels.Daily(day) is not { IsCompletedSuccessfully: true, Result: { } level })
        {
            return;
        }

        Play(level, ("hud.daily", "date", day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)), win => DailyProgress.Won(day, win.Stars), null);
    }

    /// <summary>Plays the endless level the player has reached, if it is ready.</summary>
    public void PlayEndless() => PlayEndless(DailyProgress.EndlessStep, DailyProgress.EndlessShare, swap: false);

    /// <summary>Keeps the made level on the user levels' page; the file's path, or null.</summary>
    public string? Keep() => Playing is { } level ? UserLevels.Of(Runtime)?.Save(level.Document, null) : null;

    protected override void Update()
    {
        OfferKeep();

        // The tasks are looked up again only when the day or the step changes.
        var today = Today;
        if (today != day || dailyTask == null)
        {
            day = today;
            dailyTask = Levels.Daily(today);
        }

        var step = DailyProgress.EndlessStep;
        if (step != endlessStep || endlessTask == null)
        {
            endlessStep = step;
            endlessTask = Levels.Endless(step, DailyProgress.EndlessShare);
        }

        if (dailyCaption?.GetComponent<LocalizedText>() is { } daily)
        {
            var stars = DailyProgress.Stars(today);
            var streak = DailyProgress.Streak(today);
            if (Changed(ref shownDaily, dailyTask, (stars * 10000) + Math.Min(9999, streak), daily))
            {
                daily.SetID("made.daily");
                daily.SetData("stars", stars.ToString(CultureInfo.CurrentCulture));
                daily.SetData("streak", streak.ToString(CultureInfo.CurrentCulture));
            }
        }

        if (endlessCaption?.GetComponent<LocalizedText>() is { } endless && Changed(ref shownEndless, endlessTask, step, endless))
        {
            endless.SetID("made.endless");
            endless.SetData("level", (step + 1).ToString(CultureInfo.CurrentCulture));
        }
    }

    private BackgroundLevels Levels => BackgroundLevels.Of(Runtime);

    // A made level on screen gets a "Keep" button on its HUD, under the hint: once pressed it says so.
    private void OfferKeep()
    {
        if (Playing is not { } level || GameController.Instance?.Flow is not MainFlow flow || ReferenceEquals(flow, keepOfferedOn)
            || flow.GameplayController?.Canvas is not { } hud || UserLevelPlay.Of(Runtime).Document != level.Document)
        {
            return;
        }

        keepOfferedOn = flow;
        var button = ScreenSceneParts.PillButton(Runtime, hud.Transform, "Button Keep", "made.keep", Vector2.Zero, new Vector2(150, 52), ScreenArt.Orange);
        var rect = button.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = Vector2.One;
        rect.AnchoredPosition = new Vector2(-88, -160);
        var label = button.GetComponentInChildren<Text>()!;
        label.FontSize = 26;
        button.OnClick.AddListener(() =>
        {
            if (Keep() is { } path)
            {
                Log.Info("The made level is kept: " + path);
                label.GetComponent<LocalizedText>()?.SetID("made.kept");
                button.Interactable = false;
            }
        });
    }

    // Whether a caption's ready line is to be written now: it changes only when what it says changes
    // (being made, none, or a new ready state); the first two are written here.
    private static bool Changed(ref int shown, Task<MadeLevel?> task, int readyState, LocalizedText caption)
    {
        var state = !task.IsCompleted ? -1 : task is { IsCompletedSuccessfully: true, Result: not null } ? readyState : -2;
        if (state == shown)
        {
            return false;
        }

        shown = state;
        if (state < 0)
        {
            caption.SetID(state == -1 ? "made.making" : "made.none");
            return false;
        }

        return true;
    }

    private void PlayEndless(int step, double shareBefore, bool swap)
    {
        if (Levels.Endless(step, shareBefore) is not { IsCompletedSuccessfully: true, Result: { } level })
        {
            if (swap)
            {
                AppController.Instance?.BackToMenu();
            }

            return;
        }

        // The next level is begun now, so it is proven before this one is done.
        Levels.Endless(step + 1, level.WinShare);
        Play(
            level,
            ("hud.endless", "level", (step + 1).ToString(CultureInfo.CurrentCulture)),
            _ =>
            {
                DailyProgress.EndlessStep = step + 1;
                DailyProgress.EndlessShare = level.WinShare;
            },
            () => PlayEndless(DailyProgress.EndlessStep, DailyProgress.EndlessShare, swap: true),
            swap);
    }

    private void Play(MadeLevel level, (string, string, string) title, Action<UserLevelWin> won, Action? next, bool swap = false)
    {
        var runtime = Runtime;
        Playing = level;
        Log.Info($"A made level is played: least ink {level.LeastInk.ToString("0.00", CultureInfo.InvariantCulture)}, budget {level.Budget.ToString(CultureInfo.InvariantCulture)}");
        void Start()
        {
            var play = UserLevelPlay.Of(runtime);
            play.Select(level.Document, null);
            play.Title = title;
            play.Won = won;
            play.Leave = next ?? (() => AppController.Instance?.BackToMenu());
            ScreenStack.Of(runtime).Close<LevelSelectController>();
            if (ScreenStack.Of(runtime).Get<UIMainMenuController>()?.Canvas is { } menu)
            {
                menu.Enabled = false;
            }

            runtime.Scenes.LoadSceneAdditive(Global.SceneGame);
        }

        PanelFade.Show(swap ? () => AppController.Instance?.StartRoutine(EditorScreen.Swap(runtime, Global.SceneGame, Start)) : Start, 0);
    }
}
