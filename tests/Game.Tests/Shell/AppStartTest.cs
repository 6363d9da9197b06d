/*
 * Starts the application in a headless host and plays through its main paths: first level, menu,
 * next level, finished game, leaving a level and swapping scenes. StartRun resets the static
 * SecurePrefs and Tracker and opens the application scene on the test's folder, so a second run
 * knows of the first only through its files. The tests then wait with Step, which takes a
 * condition and a time limit, and press buttons through Ui.Click. Whether a run opens on a level
 * or on the menu depends on the stored progress, so some tests complete a level before the first
 * frame.
 */
using Engine.Core;
using Game.Tests.Screens;
using Tintrill.Platform;
using Tintrill.Progress;
using Tintrill.Screens;
using Tintrill.Services;
using Tintrill.Shell;
using Tintrill.Items;
using Tintrill.Water;
using Vexa;
using Vexa.UI;
using static Game.Tests.Shell.HostSteps;

namespace Game.Tests.Shell;

/// <summary>The game's own start in a headless host on a real data folder: first level, menu, saves and resumes.</summary>
[Collection("SecurePrefs")]
public sealed class AppStartTest : IDisposable
{
    private readonly TempFolder folder = new();

    public AppStartTest()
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

    /// <summary>A new run of the game on the test's data folder, as a fresh process would start it.</summary>
    private (HeadlessHost Host, AppController App) StartRun()
    {
        // The statics outlive a host, so without these resets a second run would find the progress
        // of the first in memory and prove nothing about the save.
        SecurePrefs.ResetForTests();
        Tracker.ResetForTests();
        var host = new HeadlessHost();
        var app = ApplicationScene.Open(host.Runtime, folder.Path);
        return (host, app);
    }

    /// <summary>
    /// False while there is no game controller, while its stage is still being built, or when
    /// another level is loaded, so it can be polled across a scene change.
    /// </summary>
    private static bool LevelReady(long level) => GameController.Instance is { CurrentLevel: var l, Stage.IsReady: true } && l == level;

    [Fact]
    public void A_new_player_goes_straight_into_level_1_and_after_winning_it_the_next_start_shows_the_menu_whose_start_plays_level_2()
    {
        var (host, app) = StartRun();
        host.Frame();
        Assert.True(app.IsStarted, "an initialised kit makes the start-up run through in its first frame");
        // With the kits ready in the first frame, no time is spent waiting for them.
        Assert.Equal(0f, app.KitWaitSeconds);
        Step(host, "level 1 starts", () => LevelReady(1), 2);
        Assert.False(app.Screen<UIMainMenuController>().IsVisible);
        Assert.True(app.StartedInGame);
        Assert.Same(host.Runtime.Scenes.ApplicationScene, host.Runtime.Scenes.ActiveScene);
        Assert.False(host.Runtime.Pointer.MultiTouchEnabled);
        Assert.NotNull(host.Runtime.Scenes.GetLoadedScene(Global.SceneGame));

        // The entity belongs to the application scene, so it does not depend on the game scene
        // that is loaded and unloaded.
        host.Runtime.CreateEntity("Auto Play", null, host.Runtime.Scenes.ApplicationScene).AddComponent<AutoPlay>();
        Step(host, "level 1 is won", () => Level.CompletedLevels >= 1, 20);
        // The win must be in the folder once the host is closed: the next run expects one
        // completed level and has no other source for it.
        host.Close();

        // Capturing starts before the second run so that the line logged during its start is
        // caught.
        using var log = Log.Capture();
        (host, app) = StartRun();
        Assert.Equal(1, Level.CompletedLevels);
        // One completed level is enough for the start to show the menu instead of going into a
        // level.
        Step(host, "the menu shows", () => app.Screen<UIMainMenuController>().IsVisible, 1);
        Assert.Contains("(QUELM) Game Start", log.Messages(LogLevel.Info));
        Assert.False(app.StartedInGame);
        Assert.Null(host.Runtime.Scenes.GetLoadedScene(Global.SceneGame));
        var menu = app.Screen<UIMainMenuController>();
        Assert.Equal("Level 2", menu.TextLevel!.Value);

        // The fade must be gone before the start control takes the pointer.
        host.RunSeconds(0.5f);
        Ui.Click(host, menu.ButtonStart!);
        Step(host, "level 2 starts from the menu", () => LevelReady(2), 3);
        Assert.False(menu.IsVisible);
    }

    [Fact]
    public void Winning_the_last_main_level_shows_the_finished_game_screen_over_the_menu_then_the_levels_start_again()
    {
        var (host, app) = StartRun();
        var last = app.MainChapter!.LevelCountFromAllChapters;
        // Set before the first frame, in which the start-up runs through. With nothing completed
        // the game would go straight into level 1 and the menu would not show.
        Level.CompleteTo(last - 1, 1f, 0f);
        Level.Select(last);
        Step(host, "the menu shows", () => app.Screen<UIMainMenuController>().IsVisible, 1);
        app.LoadGame();
        Step(host, "the last level starts", () => LevelReady(last), 3);

        var flow = (MainFlow)GameController.Instance!.Flow!;
        // Wins without playing, since this test is about what follows the last level.
        flow.Win();
        Step(host, "the result shows", () => flow.ResultController is { IsVisible: true }, 4);
        Ui.Click(host, flow.ResultController!.ButtonNext!);
        Step(host, "the finished-game screen shows", () => app.Screen<UIMainMenuController>().IsFinishedShown && app.Screen<UIMainMenuController>().IsVisible, 2);
        Assert.Null(host.Runtime.Scenes.GetLoadedScene(Global.SceneGame));
        // The selection runs on past the last level instead of going back to 1; the number last +
        // 1 is then played as a level below.
        Assert.Equal(last + 1, Level.SelectedLevel);

        // The fade has to clear before the button can take the click.
        host.RunSeconds(0.5f);
        Ui.Click(host, app.Screen<UIMainMenuController>().ButtonFinished!);
        Step(host, "the chain starts again", () => LevelReady(last + 1), 3);
        Assert.False(app.Screen<UIMainMenuController>().IsFinishedShown || app.Screen<UIMainMenuController>().IsVisible);
    }

    [Fact]
    public void The_menu_button_of_the_hud_leaves_the_level_for_the_menu_without_recording_anything()
    {
        var (host, app) = StartRun();
        Step(host, "level 1 starts", () => LevelReady(1), 2);
        var flow = (MainFlow)GameController.Instance!.Flow!;
        // Counted after the level has started, so that any event sent by leaving it would show as
        // a difference.
        var events = PublisherKit.For(host.Runtime).Events.Count;
        host.RunSeconds(0.5f);

        // Leaving while the water flows takes the water away with the level.
        flow.StartSimulation();
        Step(host, "water pours", () => WaterDrop.Count > 0, 3);
        var hud = flow.GameplayController!;
        Assert.True(hud.ButtonMenu!.Entity.ActiveInHierarchy);
        Ui.Click(host, hud.ButtonMenu);
        Step(host, "the menu shows", () => app.Screen<UIMainMenuController>().IsVisible, 2);
        Assert.Null(host.Runtime.Scenes.GetLoadedScene(Global.SceneGame));
        // No level completed and level 1 still selected: leaving counts neither as a win nor as a
        // skip.
        Assert.Equal((0L, 1L), (Level.CompletedLevels, Level.SelectedLevel));
        Assert.Equal(events, PublisherKit.For(host.Runtime).Events.Count);
        Assert.Equal("Level 1", app.Screen<UIMainMenuController>().TextLevel!.Value);
        Assert.Equal(0, WaterDrop.Count);
        // The container may be gone or merely empty; both count as no water left.
        Assert.Equal(0, PipeMix.WaterContainer?.ChildCount ?? 0);
    }

    [Fact]
    public void The_menu_switches_flip_the_stored_switches_and_show_when_one_is_off()
    {
        var (host, app) = StartRun();
        // Completed before the first frame, so that the run opens on the menu, where the switches
        // are.
        Level.Complete(1, 3f, 0f);
        Step(host, "the menu shows", () => app.Screen<UIMainMenuController>().IsVisible, 1);
        host.RunSeconds(0.5f);
        var menu = app.Screen<UIMainMenuController>();
        var services = VexaController.Instance!;
        (ButtonEx Button, Func<bool> On)[] switches =
        [
            (menu.ButtonMusic!, () => !services.IsMuted && !AudioManager.Instance!.IsMusicMuted),
            (menu.ButtonSounds!, () => !services.IsSFXMuted && !AudioManager.Instance!.IsSFXMuted),
            (menu.ButtonVibration!, () => services.IsVibrationEnabled),
        ];
        // Each button is clicked twice, off and on again, so a switch ends as it began. The array
        // must keep the order of menu.OffMarks, because i indexes both.
        for (var i = 0; i < switches.Length; i++)
        {
            var (button, on) = switches[i];
            Ui.Click(host, button);
            host.RunSeconds(0.3f);
            Assert.False(on(), $"switch {i} did not go off");
            Assert.True(menu.OffMarks[i]!.ActiveSelf);
            Ui.Click(host, button);
            host.RunSeconds(0.3f);
            Assert.True(on(), $"switch {i} did not come back");
            Assert.False(menu.OffMarks[i]!.ActiveSelf);
        }
    }

    [Fact]
    public void Swapping_two_scenes_blocks_input_until_the_new_one_is_loaded_behind_the_fade()
    {
        var (host, app) = StartRun();
        // Two empty scenes are enough here, as the swap itself is under test and not what the
        // scenes hold.
        host.Runtime.Scenes.Register("probe-a", _ => { });
        host.Runtime.Scenes.Register("probe-b", _ => { });
        host.Runtime.Scenes.LoadSceneAdditive("probe-a");
        host.RunSeconds(0.5f);
        var services = VexaController.Instance!;

        app.LoadScene("probe-a", "probe-b");
        // Checked without running a frame: input must be blocked as soon as LoadScene is called,
        // or a click could land during the fade.
        Assert.False(services.IsInputEnabled);
        Step(host, "the swap", () => host.Runtime.Scenes.GetLoadedScene("probe-b") != null, 1);
        Assert.True(services.IsInputEnabled);
        // Input is back once the new scene is loaded; the old one is given one more frame to go.
        host.Frame();
        Assert.Null(host.Runtime.Scenes.GetLoadedScene("probe-a"));
    }

    [Fact]
    public void A_publisher_kit_that_never_reports_ready_holds_the_start_up_for_three_seconds_of_game_time()
    {
        var host = new HeadlessHost();
        var app = ApplicationScene.Open(host.Runtime, folder.Path);
        // The mediation kit is marked ready so that only the publisher kit can hold the start-up.
        AdMediation.For(host.Runtime).IsInitialized = true;
        var kit = PublisherKit.For(host.Runtime);
        kit.IsInitialized = false;

        // The limit is bracketed: not started at 2.9 s, started at 3.1 s.
        host.RunSeconds(2.9f);
        Assert.False(app.IsStarted);
        Assert.Null(GameController.Instance);
        host.RunSeconds(0.2f);
        Assert.True(app.IsStarted);
        // The wait is measured in whole frames, so it may overshoot by up to two frames of 1/60 s,
        // about 0.033 s.
        Assert.InRange(app.KitWaitSeconds, 3f, 3f + (2f / 60f));
    }
}
