/*
 * Plays the whole application in a headless host and checks what keys, buttons, the wheel and
 * stored settings do to the running game. A test opens the app, usually through StartRun, then
 * uses Step to run the host until a condition holds before it acts or asserts. Game state is read
 * through static entry points such as GameController.Instance and PauseController.Current, which
 * change when a level is loaded again. The progress and the tracker are static as well, so both
 * are reset before and after each test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Game.Tests.Screens;
using Tintrill.Progress;
using Tintrill.Screens;
using Tintrill.Services;
using Tintrill.Shell;
using Tintrill.Items;
using Tintrill.Water;
using Vexa;
using static Game.Tests.Shell.HostSteps;

namespace Game.Tests.Shell;

/// <summary>The desktop's comforts played through the whole game in a headless host: pause, keys, level select.</summary>
[Collection("SecurePrefs")]
public sealed class DesktopComfortsTest : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case opens the app on a folder of its
    /// own.
    /// </summary>
    private readonly TempFolder folder = new();

    /// <summary>
    /// Resetting here as well as in Dispose keeps a test independent of whatever ran before it in
    /// the same process.
    /// </summary>
    public DesktopComfortsTest()
    {
        SecurePrefs.ResetForTests();
        Tracker.ResetForTests();
    }

    public void Dispose()
    {
        SecurePrefs.ResetForTests();
        Tracker.ResetForTests();
        folder.Dispose();
    }

    /// <summary>
    /// Opens the app but runs no frame, so nothing has loaded when it returns; callers step the
    /// host first. Tests that need a stored setting build the host themselves, because the setting
    /// must be there before the app opens.
    /// </summary>
    private (HeadlessHost Host, AppController App) StartRun()
    {
        var host = new HeadlessHost();
        var app = ApplicationScene.Open(host.Runtime, folder.Path);
        return (host, app);
    }

    /// <summary>
    /// False while there is no controller, while its stage is not ready and while a retry is under
    /// way, so the level being left does not pass for the new one during that time.
    /// </summary>
    private static bool LevelReady(long level) => GameController.Instance is { CurrentLevel: var l, Stage.IsReady: true, IsRetrying: false } && l == level;

    /// <summary>
    /// Read afresh at each use, because a restart or another level brings a new controller; a
    /// reference kept from before would point to the old flow. It throws when no level is loaded.
    /// </summary>
    private static MainFlow Flow => (MainFlow)GameController.Instance!.Flow!;

    /// <summary>
    /// Gives the heights of the active drops in child order, so two calls can be compared drop by
    /// drop. Before the pipe has a container the result is an empty array, which lets a wait
    /// condition call it early.
    /// </summary>
    private static float[] DropHeights() =>
        PipeMix.WaterContainer is { } container ? container.Children.Where(c => c.Entity.ActiveSelf).Select(c => c.Position.Y).ToArray() : [];

    /// <summary>
    /// At least five drops are awaited before the pause, so the comparisons below work on moving
    /// water and not on empty lists.
    /// </summary>
    [Fact]
    public void Esc_stops_the_game_clock_so_the_water_stands_still_and_esc_again_lets_it_fall_on()
    {
        var (host, _) = StartRun();
        Step(host, "level 1 starts", () => LevelReady(1), 3);
        Flow.StartSimulation();
        Step(host, "water pours", () => DropHeights().Length >= 5, 3);
        var pause = PauseController.Current!;

        host.TapKey(Key.Escape);
        Assert.True(pause.IsPaused);
        Assert.True(pause.Canvas!.Enabled, "the panel shows");
        Assert.Equal(0f, host.Runtime.Time.TimeScale);
        // Three things are noted once the clock stands: the drops, the level's timer and the
        // number of fixed steps. The host then runs for a second, and none of them may move.
        var heights = DropHeights();
        var timer = Flow.TimeRemaining;
        var steps = host.Runtime.Time.FixedStepCount;
        host.RunSeconds(1f);
        Assert.Equal(heights, DropHeights());
        Assert.Equal(timer, Flow.TimeRemaining);
        Assert.Equal(steps, host.Runtime.Time.FixedStepCount);

        host.TapKey(Key.Escape);
        Assert.False(pause.IsPaused);
        Assert.False(pause.Canvas!.Enabled);
        host.RunSeconds(0.5f);
        // Only the first five drops are compared: the whole list would differ as soon as a new
        // drop was poured, even if the old ones still hung in the air.
        Assert.NotEqual(heights.Take(5), DropHeights().Take(5));

        // The HUD's button and losing the window's focus pause too; the resume button goes on.
        Ui.Click(host, Flow.GameplayController!.ButtonPause!);
        Assert.True(pause.IsPaused);
        host.RunSeconds(0.3f);
        Ui.Click(host, pause.ButtonResume!);
        Assert.False(pause.IsPaused);
        // The application is paused and resumed at once, so the check below shows that regaining
        // focus does not lift the game's own pause.
        host.Runtime.SetApplicationPause(true);
        host.Runtime.SetApplicationPause(false);
        Assert.True(pause.IsPaused, "the pause stays until the player resumes");
    }

    /// <summary>
    /// The three rows reach the restart by different ways, and the shared checks after the switch
    /// demand the same result of each.
    /// </summary>
    [Theory]
    [InlineData("the R key")]
    [InlineData("the restart button")]
    [InlineData("R on the pause panel")]
    public void R_restarts_the_level_counted_as_a_retry_exactly_as_the_restart_button(string how)
    {
        using var log = Log.Capture();
        var (host, _) = StartRun();
        Step(host, "level 1 starts", () => LevelReady(1), 3);
        var first = GameController.Instance;
        var pause = PauseController.Current!;
        switch (how)
        {
            case "the R key":
                host.TapKey(Key.R);
                break;
            case "the restart button":
                host.TapKey(Key.Escape);
                // The host still runs frames while the game clock stands, so the panel can settle
                // before its button is clicked.
                host.RunSeconds(0.3f);
                Ui.Click(host, pause.ButtonRestart!);
                break;
            // The default arm is the row "R on the pause panel"; any new row without a case of its
            // own would land here too.
            default:
                host.TapKey(Key.Escape);
                host.TapKey(Key.R);
                break;
        }

        // LevelReady(1) is already true before the restart, so the wait must also see a controller
        // other than the first.
        Step(host, "level 1 starts again", () => GameController.Instance != first && LevelReady(1), 3);
        // The first play is attempt 1 with 0 retries, so one restart gives 1 retry and attempt 2.
        Assert.Equal((1, 2), (MainFlow.RetryCount, MainFlow.LevelAttempt));
        // Two of the rows restart from a paused game with a time scale of 0, which must not carry
        // over into the new run.
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
        Assert.Contains("(QUELM) Level Restart : 1, Attempt: 2, Score : 0", log.Messages(LogLevel.Info));
        Assert.DoesNotContain(log.Messages(LogLevel.Info), m => m.StartsWith("(QUELM) Level Failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// AutoPlay wins the levels and is switched on and off between the steps, so that it plays only
    /// where a win is wanted.
    /// </summary>
    [Fact]
    public void A_locked_level_cannot_be_chosen_and_a_replayed_win_keeps_the_best_stars_and_the_current_level()
    {
        var (host, app) = StartRun();
        host.Frame();

        // Levels 1 and 2 won by playing their hints; level 3 is the current one.
        var autoPlay = host.Runtime.CreateEntity("Auto Play", null, host.Runtime.Scenes.ApplicationScene).AddComponent<AutoPlay>();
        Step(host, "levels 1 and 2 are won and level 3 starts", () => Level.CompletedLevels >= 2 && LevelReady(3), 60);
        // Level 3 is ready at this point and would be played at once if AutoPlay stayed active; it
        // must still be unwon when the level select is checked.
        autoPlay.Entity.SetActive(false);
        Assert.Equal(3, Level.SelectedLevel);
        // The stars are kept to compare with the tiles and, at the end, with the score after the
        // replay.
        var stars = ((int)Level.GetScore(1), (int)Level.GetScore(2));
        Assert.True(stars.Item1 >= 1 && stars.Item2 >= 1);
        app.BackToMenu();
        // Visible is not enough: input must be enabled too, or the steps that follow could come
        // while the screen still changes.
        Step(host, "the menu shows", () => app.Screen<UIMainMenuController>().IsVisible && VexaController.Instance!.IsInputEnabled, 3);
        host.RunSeconds(0.5f);

        app.OpenLevelSelect();
        var select = app.Screen<LevelSelectController>();
        Assert.True(select.IsVisible);
        Assert.Equal(0, select.Page);
        var tiles = select.Tiles.Where(t => t.Entity.ActiveSelf).ToArray();
        Assert.Equal(app.MainChapter!.Count, tiles.Length);
        // Each tuple is level, locked, stars. With levels 1 and 2 won, level 3 is open without
        // stars and level 4 is the first locked one.
        Assert.Equal([(1L, false, stars.Item1), (2L, false, stars.Item2), (3L, false, 0), (4L, true, 0)], tiles.Take(4).Select(t => (t.Level, t.IsLocked, t.StarCount)));

        // A locked level cannot be chosen, by a click or otherwise.
        Ui.Click(host, tiles[3].Button);
        Assert.True(select.IsVisible);
        // Choose is called directly as well, so the lock is shown to hold in the screen's logic
        // and not just in the tile's button.
        Assert.False(select.Choose(4));
        Assert.Null(host.Runtime.Scenes.GetLoadedScene(Global.SceneGame));

        // Level 3 plays and its win is stored; the current level moves on to 4.
        Ui.Click(host, tiles[2].Button);
        Step(host, "level 3 starts", () => LevelReady(3), 3);
        Assert.False(select.IsVisible);
        autoPlay.Entity.SetActive(true);
        // The wait is on the stored progress and not on the end of the game, because the checks
        // that follow read the stored score and level.
        Step(host, "level 3 is won", () => Level.CompletedLevels >= 3, 30);
        Assert.True(Level.GetScore(3) >= 1f);
        Assert.Equal(4, Level.SelectedLevel);

        // Level 1 replayed from the level select and won: its best stars stay and the current level stays 4.
        autoPlay.Entity.SetActive(false);
        Step(host, "the result shows", () => Flow.ResultController is { IsVisible: true }, 5);
        app.OpenLevelSelect();
        Step(host, "the level select shows", () => select.IsVisible && VexaController.Instance!.IsInputEnabled, 3);
        Assert.Null(host.Runtime.Scenes.GetLoadedScene(Global.SceneGame));
        Assert.Equal((3L, false), (select.Tiles[2].Level, select.Tiles[2].IsLocked));
        // The tile at index 3 is level 4, locked before and open now: the same screen object must
        // refresh its tiles when it is shown again.
        Assert.False(select.Tiles[3].IsLocked);
        Assert.True(select.Choose(1));
        Step(host, "level 1 starts", () => LevelReady(1), 5);
        autoPlay.Entity.SetActive(true);
        Step(host, "level 1 is won again", () => GameController.Instance!.IsGameEnded, 30);
        // The replay may earn more stars but must not lower the stored score, so the check is "at
        // least" and not "equal".
        Assert.True(Level.GetScore(1) >= stars.Item1);
        Assert.Equal(4, Level.SelectedLevel);
        // The two selected levels are separate values: the stored one stays at 4, while the game's
        // own goes to 2, the level after the replayed level 1.
        Assert.Equal(2, GameController.SelectedLevel);
    }

    /// <summary>
    /// Follows three values through the visits to the menu: the level on the start control, the
    /// level the app would play from it, and the stored current level.
    /// </summary>
    [Fact]
    public void Leaving_a_replayed_level_with_the_house_offers_that_level_on_the_menu_and_the_current_level_stays()
    {
        var (host, app) = StartRun();
        host.Frame();
        // Progress is set directly instead of being won: levels 1 to 5 count as completed and 6
        // becomes the current level.
        Level.CompleteTo(5, 1f, 0f);
        Level.Select(6);
        // It is enough that a controller exists, since the level is left at once and never played.
        Step(host, "level 6 would start", () => GameController.Instance != null, 3);
        app.BackToMenu();
        Step(host, "the menu shows", () => app.Screen<UIMainMenuController>().IsVisible && VexaController.Instance!.IsInputEnabled, 3);
        var start = app.Screen<UIMainMenuController>().TextLevel!;
        Assert.Equal("Level 6", start.Value);

        app.OpenLevelSelect();
        Assert.True(app.Screen<LevelSelectController>().Choose(2));
        Step(host, "level 2 starts", () => LevelReady(2) && VexaController.Instance!.IsInputEnabled, 5);
        Ui.Click(host, Flow.GameplayController!.ButtonMenu!);
        Step(host, "the menu shows", () => app.Screen<UIMainMenuController>().IsVisible && VexaController.Instance!.IsInputEnabled, 3);
        // The start control and MenuLevel follow the replay that was left, while the stored level
        // stays 6.
        Assert.Equal(("Level 2", 2L, 6L), (start.Value, app.MenuLevel, Level.SelectedLevel));

        // Enter plays the start control's level: the replay, from the beginning; the current level stays 6.
        host.TapKey(Key.Enter);
        Step(host, "level 2 starts again", () => LevelReady(2) && VexaController.Instance!.IsInputEnabled, 5);
        Assert.Equal(6, Level.SelectedLevel);
        app.BackToMenu();
        Step(host, "the menu shows", () => app.Screen<UIMainMenuController>().IsVisible && VexaController.Instance!.IsInputEnabled, 3);
        Assert.Equal("Level 2", start.Value);

        // Choosing the current level in the select, and leaving it, offers the current level again.
        app.OpenLevelSelect();
        Assert.True(app.Screen<LevelSelectController>().Choose(6));
        Step(host, "level 6 starts", () => LevelReady(6) && VexaController.Instance!.IsInputEnabled, 5);
        app.BackToMenu();
        Step(host, "the menu shows", () => app.Screen<UIMainMenuController>().IsVisible && VexaController.Instance!.IsInputEnabled, 3);
        // LeftReplay must be null once the current level itself was chosen and left; the cast
        // gives the expected tuple the same nullable type.
        Assert.Equal(("Level 6", (long?)null), (start.Value, app.LeftReplay));
    }

    /// <summary>
    /// The controller is kept in a variable, because only the same object afterwards proves that
    /// the paused level was neither unloaded nor started again.
    /// </summary>
    [Fact]
    public void The_level_select_from_the_pause_panel_goes_back_to_the_paused_level_and_a_level_chosen_there_plays()
    {
        var (host, app) = StartRun();
        Step(host, "level 1 starts", () => LevelReady(1), 3);
        Flow.StartSimulation();
        Step(host, "water pours", () => DropHeights().Length >= 5, 3);
        var game = GameController.Instance;
        var pause = PauseController.Current!;
        var select = app.Screen<LevelSelectController>();
        host.TapKey(Key.Escape);
        host.RunSeconds(0.3f);
        // Taken while the clock stands, so equal heights after each visit show that the level
        // select let no simulation step through.
        var heights = DropHeights();

        // The button and the L key open it over the paused level; its back button and Esc return to the panel.
        foreach (var how in new[] { "button", "key" })
        {
            if (how == "button")
            {
                Ui.Click(host, pause.ButtonLevels!);
            }
            else
            {
                host.TapKey(Key.L);
            }

            host.RunSeconds(0.3f);
            Assert.True(select.IsVisible, how);
            // Without the extra page the count is just the number of chapters; opened from the
            // menu, the select has one page more.
            Assert.Equal(app.MainChapter!.GetAllChapters().Length, select.PageCount); // the user levels' page is offered from the menu only
            Assert.Same(game, GameController.Instance);
            Assert.Equal(0f, host.Runtime.Time.TimeScale);
            if (how == "button")
            {
                Ui.Click(host, select.ButtonBack!);
            }
            else
            {
                host.TapKey(Key.Escape);
            }

            host.RunSeconds(0.5f);
            Assert.False(select.IsVisible, how);
            // Going back must lead to the pause panel; the menu is checked because the same screen
            // returns there when it was opened from the menu.
            Assert.False(app.Screen<UIMainMenuController>().IsVisible, how);
            Assert.True(pause.IsPaused && pause.Canvas!.Enabled, how);
            Assert.Same(game, GameController.Instance);
            Assert.Equal(heights, DropHeights());
        }

        // A level chosen there leaves the paused one behind the fade and plays, on a running clock.
        Ui.Click(host, pause.ButtonLevels!);
        host.RunSeconds(0.3f);
        Ui.Click(host, select.Tiles[0].Button);
        // The chosen level has the same number as the paused one, so only a different controller
        // shows that a new run began.
        Step(host, "level 1 starts afresh", () => GameController.Instance != game && LevelReady(1), 5);
        Assert.False(select.IsVisible);
        // PauseController.Current is read again here, because the variable from above was taken
        // from the level that has been left.
        Assert.False(PauseController.Current!.IsPaused);
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
        Assert.True(VexaController.Instance!.IsInputEnabled);
    }

    /// <summary>
    /// Pages count from 0. Three chapters give pages 0 to 2, and page 3 is the user levels' page.
    /// </summary>
    [Fact]
    public void Wheel_and_arrow_keys_turn_the_pages_of_a_chain_of_three_chapters_and_esc_goes_back()
    {
        var (host, app) = StartRun();
        host.Frame();
        app.MainChapter = new Chapter { Name = "A", LevelType = "main", Count = 20, Next = new Chapter { Name = "B", LevelType = "main", Count = 20, Next = new Chapter { Name = "C", LevelType = "main", Count = 20 } } };
        // With 20 levels to a chapter, level 25 lies in the second one: (25 - 1) / 20 = 1, which
        // is the page the select opens on.
        Level.CompleteTo(24, 1f, 0f);
        Level.Select(25);
        Step(host, "level 25 would start", () => GameController.Instance != null, 3);
        app.BackToMenu();
        Step(host, "the menu shows", () => app.Screen<UIMainMenuController>().IsVisible && VexaController.Instance!.IsInputEnabled, 3);

        app.OpenLevelSelect();
        var select = app.Screen<LevelSelectController>();
        Assert.Equal((1, 4), (select.Page, select.PageCount)); // three chapters, then the user levels' page
        Assert.Equal("Chapter 2: Canyon", select.TitleText!.Value);
        // Page 1 starts at level 21, so index 5 is level 26, the first one after the current level
        // 25 and therefore locked.
        Assert.Equal((21L, false), (select.Tiles[0].Level, select.Tiles[0].IsLocked));
        Assert.Equal((26L, true), (select.Tiles[5].Level, select.Tiles[5].IsLocked));
        Assert.Equal(("26", true, false), (select.Tiles[5].LockedNumber.Value, select.Tiles[5].LockedNumber.Entity.ActiveSelf, select.Tiles[5].Number.Entity.ActiveSelf));
        Assert.False(select.Tiles[0].LockedNumber.Entity.ActiveSelf, "a reached tile shows its number in full only");
        // A negative scroll turns to the next page and a positive one to the page before.
        host.Scroll(-1f);
        Assert.Equal(2, select.Page);
        Assert.Equal("Chapter 3: Moonlit Garden", select.TitleText.Value);
        // Page 2 holds levels 41 to 60, all beyond level 25. Tiles that are not in use are
        // inactive and are left out of the check.
        Assert.True(select.Tiles.All(t => !t.Entity.ActiveSelf || t.IsLocked));
        host.TapKey(Key.Right);
        Assert.Equal(3, select.Page);
        Assert.Same(Tintrill.Editor.UserLevelsPage.Of(host.Runtime), select.ExtraPage);
        Assert.True(select.Tiles.All(t => !t.Entity.ActiveSelf));
        // A further press on the last page must neither wrap round to page 0 nor go past the end.
        host.TapKey(Key.Right);
        Assert.Equal(3, select.Page);
        host.TapKey(Key.Left);
        host.TapKey(Key.Left);
        // Two presses of Left lead from page 3 to 1, and the wheel turns the last page to 0.
        host.Scroll(1f);
        Assert.Equal(0, select.Page);
        host.TapKey(Key.Escape);
        Assert.False(select.IsVisible);
        Assert.True(app.Screen<UIMainMenuController>().IsVisible);
    }

    /// <summary>
    /// Remembers only whether it is full screen, so a test can see that a key reached the window
    /// service without a real window.
    /// </summary>
    private sealed class FakeWindow : IWindowControl
    {
        public bool IsFullscreen { get; private set; }

        public void ToggleFullscreen() => IsFullscreen = !IsFullscreen;
    }

    [Fact]
    public void Keys_do_what_their_buttons_do_full_screen_anywhere_enter_on_the_result_and_esc_on_the_menu_asks_before_quitting()
    {
        var (host, app) = StartRun();
        var window = new FakeWindow();
        // Registered under the interface, the type by which the service is known to the runtime,
        // and before the first key press that needs it.
        host.Runtime.SetService<IWindowControl>(window);
        Step(host, "level 1 starts", () => LevelReady(1), 3);

        // The pause panel's and the settings' full screen buttons say what a press does, whichever key got there.
        var captions = new[] { PauseController.Current!.ButtonFullscreen!, app.Screen<SettingsDialog>().ButtonFullscreen! }.Select(b => b.Entity.GetComponentInChildren<Engine.UI.Text>(true)!).ToArray();
        Assert.All(captions, c => Assert.Equal("<b>Full screen</b>", c.Value));
        host.TapKey(Key.F11);
        Assert.True(window.IsFullscreen);
        // The window changes with the key press itself, but the captions are read only after a
        // further frame has let them catch up.
        host.Frame();
        Assert.All(captions, c => Assert.Equal("<b>Windowed</b>", c.Value));
        host.KeyDown(Key.LeftAlt);
        host.TapKey(Key.Enter);
        // Alt has to be released, or the later taps of Enter would be Alt+Enter and toggle full
        // screen instead of pressing a button.
        host.KeyUp(Key.LeftAlt);
        Assert.False(window.IsFullscreen);
        host.Frame();
        Assert.All(captions, c => Assert.Equal("<b>Full screen</b>", c.Value));

        // H asks for the hint as the bulb does: level 1 shows it already, so H brings up no "no more hints";
        // Enter on the result screen goes on to the next level.
        MainFlow.ResetRetryCount();
        host.TapKey(Key.H);
        host.Frame();
        // The key takes the same path as the bulb, so the hint flag is set; the next check makes
        // sure that no dialog opened over the game.
        Assert.True(MainFlow.IsUsingHint);
        Assert.Null(Tintrill.Platform.NativeDialog.Open(host.Runtime));
        // Ends the level as won without drawing or pouring, since only the key on the result
        // screen is tested here.
        Flow.Win();
        Step(host, "the result shows", () => Flow.ResultController is { IsVisible: true } && VexaController.Instance!.IsInputEnabled, 5);
        host.TapKey(Key.Enter);
        Step(host, "level 2 starts", () => LevelReady(2), 3);

        // Esc on the menu asks; Esc puts the question away, Enter on it quits.
        app.BackToMenu();
        Step(host, "the menu shows", () => app.Screen<UIMainMenuController>().IsVisible && VexaController.Instance!.IsInputEnabled, 3);
        host.TapKey(Key.Escape);
        Assert.True(app.Screen<QuitDialog>().IsVisible);
        host.TapKey(Key.Escape);
        Assert.False(app.Screen<QuitDialog>().IsVisible);
        // Checked between the two questions, so the quit request at the end can only come from
        // Enter on the second one.
        Assert.False(host.Runtime.IsQuitRequested);
        host.TapKey(Key.Escape);
        host.TapKey(Key.Enter);
        Assert.True(host.Runtime.IsQuitRequested);
    }

    /// <summary>
    /// The sizes in use are 100, 125 and 150 percent. A stored 400 is brought down to 150, -3 is
    /// raised to 100 and 130 goes to the nearest, 125; each of these gives a warning, while 125 is
    /// taken as it is without one.
    /// </summary>
    [Theory]
    [InlineData(125.0, 125, false)]
    [InlineData(400.0, 150, true)]
    [InlineData(-3.0, 100, true)]
    [InlineData(130.0, 125, true)]
    public void The_text_size_is_read_from_the_settings_store_at_start_and_the_settings_change_it_at_once(double stored, int used, bool warned)
    {
        using var log = Engine.Core.Log.Capture();
        var host = new HeadlessHost();
        // The value has to be stored before the app opens, because the text size is read at the
        // start.
        SettingsStore.Of(host.Runtime).SetNumber(PlayerSettings.TextSizeKey, stored);
        var app = ApplicationScene.Open(host.Runtime, folder.Path);
        Step(host, "level 1 starts", () => LevelReady(1), 3);
        // The setting is in percent and the scale is a factor: 125 / 100 = 1.25.
        Assert.Equal(used / 100f, Engine.UI.UiSystem.Of(host.Runtime).TextScale);
        Assert.Equal(warned, log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("text size", StringComparison.Ordinal)));

        app.BackToMenu();
        Step(host, "the menu shows", () => app.Screen<UIMainMenuController>().IsVisible && VexaController.Instance!.IsInputEnabled, 3);
        var dialog = app.Screen<SettingsDialog>();
        dialog.Show();
        var done = dialog.ButtonDone!.Entity.GetComponentInChildren<Engine.UI.Text>()!;
        Ui.Click(host, dialog.TextSizeButtons[0]!);
        var before = done.ShownFontSize;
        // At the smallest choice, 100 percent, the shown size equals the font's own size. This
        // gives a known base for the comparison after the switch to 150.
        Assert.Equal(done.FontSize, before);
        Ui.Click(host, dialog.TextSizeButtons[2]!);
        Assert.Equal(150, SettingsStore.Of(host.Runtime).GetInt(PlayerSettings.TextSizeKey, 0));
        Assert.Equal(1.5f, Engine.UI.UiSystem.Of(host.Runtime).TextScale);
        Assert.True(done.ShownFontSize > before, $"the Done caption stays at {before}");
        // Gold marks the chosen button and blue the others, so the third entry must be the gold
        // one after the click on index 2.
        Assert.Equal([ScreenArt.Blue, ScreenArt.Blue, ScreenArt.Gold], dialog.TextSizeButtons.Select(b => b!.GetComponent<Engine.UI.Image>()!.Color));

    }

    /// <summary>
    /// One volume is stored beforehand and the other is not, so a single start covers both the
    /// stored value and the default.
    /// </summary>
    [Fact]
    public void The_volumes_are_read_from_the_settings_store_at_start_and_follow_the_sliders()
    {
        var host = new HeadlessHost();
        SettingsStore.Of(host.Runtime).SetNumber(PlayerSettings.MusicVolumeKey, 0.25);
        var app = ApplicationScene.Open(host.Runtime, folder.Path);
        Step(host, "level 1 starts", () => LevelReady(1), 3);
        var audio = AudioManager.Instance!;
        Assert.Equal(0.25f, audio.MusicVolume);
        Assert.Equal(PlayerSettings.DefaultVolume, audio.EffectsVolume);

        host.TapKey(Key.Escape);
        var slider = PauseController.Current!.Settings!.EffectsVolume!;
        Assert.Equal(PlayerSettings.DefaultVolume, slider.Value);
        var bar = slider.GetComponent<Engine.UI.RectTransform>()!.CanvasRect;
        var canvas = slider.GetComponentInParent<Engine.UI.Canvas>()!.RootCanvas;
        // Press takes a point on the screen, so the point on the bar is converted from canvas
        // units first. It lies at 30 percent of the width: a bar at X 100 with a width of 200
        // gives 100 + 60 = 160.
        host.Press(canvas.CanvasToScreen(new Vector2(bar.X + (bar.Width * 0.3f), bar.Center.Y)));
        host.Release();
        // The range allows 0.05 either way round 0.3, since the exact value depends on how the
        // slider maps a press to its track.
        Assert.InRange(audio.EffectsVolume, 0.25f, 0.35f);
        // The fallback of -1 lies outside the range of volumes, so a setting that was never stored
        // fails here; the values are compared to two decimals.
        Assert.Equal(audio.EffectsVolume, SettingsStore.Of(host.Runtime).GetFloat(PlayerSettings.EffectsVolumeKey, -1f), 2);
        Assert.NotNull(app);
    }
}
