/*
 * Drives one long session from the menu through two endless levels, stepping the headless host
 * until each expected state appears. The two levels are generated first and handed over by a
 * replaced Make function, which also records the words of each request. The session's steps depend
 * on each other: the win stores the progress, the result screen leads to the second level, and
 * that level is then kept as a user level. Preferences, tracker and a temporary folder are the
 * shared state, cleared again in Dispose.
 */
using Engine.Core;
using Engine.UI;
using Game.Tests.Screens;
using Game.Tests.Shell;
using Ostra;
using Tintrill.Generated;
using Tintrill.Progress;
using Tintrill.Screens;
using Tintrill.Services;
using Tintrill.Shell;
using Tintrill.Solving;
using Vexa;
using Vexa.UI;

namespace Game.Tests.Generated;

/// <summary>The menu's endless levels played through the real game headless, with levels the solver made and proved beforehand standing in for the prover process.</summary>
[Collection("SecurePrefs")]
public sealed class MadeLevelsMenuTest : IDisposable
{
    private static readonly SolveOptions Small = new() { MaxStrokes = 2, BroadSample = 24, Population = 12, Elite = 4, Rounds = 3, Settle = 1, Starts = 1 };

    private readonly TempFolder folder = new();

    public void Dispose()
    {
        SecurePrefs.ResetForTests();
        Tracker.ResetForTests();
        folder.Dispose();
    }

    [Fact]
    public void An_endless_level_from_the_menu_is_won_by_its_hint_moves_the_player_on_and_its_next_made_beside_it_plays_and_can_be_kept()
    {
        var first = GeneratedLevels.Endless(0, 1.0, Small, RepoPaths.Data)!;
        // Made from the first level's own win share, as the game will ask for it once that level
        // is won.
        var second = GeneratedLevels.Endless(1, first.WinShare, Small, RepoPaths.Data)!;
        var asked = new List<string>();

        // Both stores are cleared before the application opens, so that it starts from no saved
        // progress and the step counted later is this session's.
        SecurePrefs.ResetForTests();
        Tracker.ResetForTests();
        var host = new HeadlessHost();
        var app = ApplicationScene.Open(host.Runtime, folder.Path);
        Level.Complete(1, 3, 0);
        BackgroundLevels.Of(host.Runtime).Make = words =>
        {
            // The list is locked here and where it is read, so a request made on another thread
            // cannot change it during the check.
            lock (asked)
            {
                asked.Add(string.Join(' ', words));
            }

            // The second word is the endless step, counted from 0: "0" gives the first level, "1"
            // the second, and any other step gets null, no level.
            return words[1] == "0" ? first : words[1] == "1" ? second : null;
        };
        var menu = app.Screen<UIMainMenuController>();
        // The caption counts from one, so step 0 shows as 1. The wait also covers the panel fade,
        // and having no fade at all counts as finished.
        Step(host, "the menu shows the first endless level ready", () => menu.IsVisible && menu.EndlessCaption!.Value.Contains('1', StringComparison.Ordinal) && PanelFade.Instance is not { IsFading: true }, 5);

        Ui.Click(host, menu.ButtonEndless!);
        Step(host, "the made level starts", () => LevelPlayer.Game?.Stage is { IsReady: true }, 3);
        Assert.Equal(first.Document, UserLevelPlay.Of(host.Runtime).Document);
        Assert.Contains("1", ((MainFlow)LevelPlayer.Game!.Flow!).GameplayController!.LevelText!.Value, StringComparison.Ordinal);

        // The host needs the game camera's mapping before strokes are traced, because the hint is
        // given in world coordinates and drawn as input on the screen.
        host.WorldToScreen = Engine.Rendering.Camera.MainOf(host.Runtime)!.WorldToScreen;
        var flow = (MainFlow)LevelPlayer.Game!.Flow!;
        LevelPlayer.Trace(host, flow.Metadata!.HintStrokesInWorld());
        Step(host, "the result shows", () => flow.ResultController is { IsVisible: true }, 20);
        Assert.Equal(3, flow.GetStarReceived());
        Assert.Equal(1, DailyProgress.EndlessStep);
        Assert.Equal(first.WinShare, DailyProgress.EndlessShare, 5);

        // The next level was asked for as the first one showed; Next plays it.
        lock (asked)
        {
            // The request must carry step 1 and the share just won with, joined by spaces in the
            // same way as the recorded ones.
            Assert.Contains(string.Join(' ', LevelProver.EndlessWords(1, first.WinShare)), asked);
        }

        // The button is clicked only once it has grown to full scale; being present in the scene
        // is not enough.
        Step(host, "the result's buttons show", () => flow.ResultController!.ButtonNext!.Transform.LocalScale.X >= 1f, 8);
        Ui.Click(host, flow.ResultController!.ButtonNext!);
        // Both conditions are needed: a ready stage alone could still be the first level's, and
        // the new document alone does not mean that its stage is built.
        Step(host, "the next made level starts", () => UserLevelPlay.Of(host.Runtime).Document == second.Document && LevelPlayer.Game?.Stage is { IsReady: true }, 5);

        // Kept with the button on its HUD, it is a level of the user page.
        host.RunSeconds(0.5f);
        // Single fails the test if the scene holds no such button, or more than one.
        var keep = host.Runtime.FindObjectsOfType<ButtonEx>().Single(b => b.Entity.Name == "Button Keep");
        Ui.Click(host, keep);
        host.Frame();
        Assert.False(keep.Interactable);
        var entry = Assert.Single(UserLevels.Of(host.Runtime)!.List());
        Assert.NotEqual(UserLevelState.Broken, entry.State);
    }

    /// <summary>
    /// The limit is in game time, not wall-clock time, and the step's text names the point at which
    /// the session stopped.
    /// </summary>
    private static void Step(HeadlessHost host, string what, Func<bool> until, float seconds) =>
        Assert.True(host.RunUntil(until, seconds), $"step \"{what}\" did not happen within {seconds} s of game time");
}
