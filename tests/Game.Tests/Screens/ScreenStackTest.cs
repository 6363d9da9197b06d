/*
 * Opens the whole application, waits for level 1, switches on the canvases named in a row and
 * checks that ScreenStack puts the expected screen on top. It then taps Esc and checks that the
 * top screen alone reacts while the other shown ones stay as they were. SecurePrefs and Tracker
 * hold static state, so both are reset before and after each row.
 */
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.Tests.Shell;
using Ostra;
using Tintrill.Progress;
using Tintrill.Screens;
using Tintrill.Services;
using Tintrill.Shell;
using static Game.Tests.Shell.HostSteps;

namespace Game.Tests.Screens;

/// <summary>
/// Which shown screen has Esc and the other keys, played in the whole game: the quit question over
/// everything, then the settings, the level select, the menu, the result and last the level's pause.
/// </summary>
[Collection("SecurePrefs")]
public sealed class ScreenStackTest : IDisposable
{
    /// <summary>
    /// Holds the application's data. xUnit makes a new instance for each row, so no row sees the
    /// folder of another.
    /// </summary>
    private readonly TempFolder folder = new();

    public ScreenStackTest()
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

    [Theory]
    [InlineData("level", "level")]
    [InlineData("result level", "result")]
    [InlineData("menu result level", "menu")]
    [InlineData("select menu result level", "select")]
    [InlineData("settings select menu level", "settings")]
    [InlineData("quit settings select menu result level", "quit")]
    [InlineData("quit menu", "quit")]
    [InlineData("settings level", "settings")]
    [InlineData("select level", "select")]
    [InlineData("settings result", "settings")]
    public void The_first_shown_screen_in_the_order_has_the_keys_and_esc_reaches_only_it(string shown, string expected)
    {
        var host = new HeadlessHost();
        var app = ApplicationScene.Open(host.Runtime, folder.Path);
        // The flow and the pause controller are read just below without null checks, so the level
        // has to be ready first.
        Step(host, "level 1 starts", () => GameController.Instance is { CurrentLevel: 1, Stage.IsReady: true, IsRetrying: false }, 3);
        var flow = (MainFlow)GameController.Instance!.Flow!;
        var pause = PauseController.Current!;
        var screens = new Dictionary<string, (IStackedScreen Screen, Canvas Canvas)>
        {
            ["quit"] = (app.Screen<QuitDialog>(), app.Screen<QuitDialog>().Canvas!),
            ["settings"] = (app.Screen<SettingsDialog>(), app.Screen<SettingsDialog>().Canvas!),
            ["select"] = (app.Screen<LevelSelectController>(), app.Screen<LevelSelectController>().Canvas!),
            ["menu"] = (app.Screen<UIMainMenuController>(), app.Screen<UIMainMenuController>().Canvas!),
            ["result"] = (flow.ResultController!, flow.ResultController!.Canvas!),
        };
        // "level" has no entry in the dictionary and is filtered out here; it only says that the
        // level lies underneath. The canvases are enabled directly, so a row can combine screens
        // freely.
        foreach (var name in shown.Split(' ').Where(screens.ContainsKey))
        {
            screens[name].Canvas.Enabled = true;
        }

        // With nothing stacked over the level, its pause controller is the top.
        Assert.Same(expected == "level" ? pause : screens[expected].Screen, ScreenStack.Of(host.Runtime).Top);

        host.TapKey(Key.Escape);
        Assert.Equal(expected == "level", pause.IsPaused);
        foreach (var (name, (_, canvas)) in screens.Where(s => shown.Split(' ').Contains(s.Key)))
        {
            // Esc puts away the dialogs and the select; the menu asks before quitting; the result has no Esc.
            var gone = name == expected && name is "quit" or "settings" or "select";
            // The name is part of both tuples so that a failure says which screen it was. For
            // "settings select menu level" only the settings go; the select and the menu stay on.
            Assert.Equal((name, !gone), (name, canvas.Enabled));
        }

        // Without a quit dialog in the row, one may appear only when the menu had the key. Rows
        // that already show it are covered by the loop above, so both sides are false for them.
        Assert.Equal(expected == "menu", !shown.Contains("quit", StringComparison.Ordinal) && app.Screen<QuitDialog>().IsVisible);
    }
}
