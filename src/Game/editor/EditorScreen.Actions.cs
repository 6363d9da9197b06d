using System.Collections;
using System.Globalization;
using Engine.Core;
using Ostra;
using Tintrill.Kinds;
using Tintrill.Platform;
using Tintrill.Screens;
using Tintrill.Shell;
using Vexa;

namespace Tintrill.Editor;

// What the buttons do: the palette's choices, the copy of a won level, and the file bar's test, save,
// share and the way back to the menu.
public sealed partial class EditorScreen
{
    /// <summary>Picks the tool of a kind, or the selection (null).</summary>
    public void SetTool(ItemKind? tool)
    {
        Model.Tool = tool;
        Model.ClearSelection();
    }

    public void NextColour()
    {
        var i = Array.IndexOf(EditorModel.Colours, Model.Colour);
        Model.Colour = EditorModel.Colours[(i + 1) % EditorModel.Colours.Length];
        Model.ApplyPaletteToSelected();
        Refresh();
    }

    public void NextCount()
    {
        var i = Array.IndexOf(EditorModel.PipeCounts, Model.PipeCount);
        Model.PipeCount = EditorModel.PipeCounts[(i + 1) % EditorModel.PipeCounts.Length];
        Model.ApplyPaletteToSelected();
        Refresh();
    }

    public void NextCaption()
    {
        Model.CaptionIndex = (Model.CaptionIndex + 1) % EditorModel.Captions.Length;
        Model.Tool = ItemKinds.Caption;
        Refresh();
    }

    /// <summary>Steps the selected item's setting in the button's place on.</summary>
    public void StepSetting(int slot)
    {
        var settings = Model.SelectedSettings;
        if (slot < settings.Count)
        {
            Model.StepSelectedSetting(settings[slot], 1);
        }
    }

    public void ToggleGrid()
    {
        Model.Snap = !Model.Snap;
        Refresh();
    }

    /// <summary>The main level "Copy" last gave, 0 before the first.</summary>
    public long CopiedLevel { get; private set; }

    /// <summary>
    /// Starts from a copy of a won main level: each press takes the next won level after the last one
    /// copied (round to the first again), so the author can look through them. Nothing won, nothing copied.
    /// </summary>
    public void CopyWonLevel()
    {
        var main = AppController.Instance?.MainChapter;
        var total = main?.LevelCountFromAllChapters ?? 0;
        for (long step = 1; main != null && step <= total; step++)
        {
            var level = ((CopiedLevel + step - 1) % total) + 1;
            if (Level.GetScore(level) <= 0f || main.GetLevel(level, "") is not { } document || UserLevels.Check(document) != null)
            {
                continue;
            }

            CopiedLevel = level;
            Model.ReplaceAll(document);
            Model.Tell("editor.status.copied", ("level", level.ToString(CultureInfo.CurrentCulture)));
            return;
        }

        Model.Tell("editor.status.copy_none");
    }

    /// <summary>Plays the level as a player would; a win is the author's proof and comes back here.</summary>
    public void Test()
    {
        var runtime = Runtime;
        var model = Model;
        var tested = model.TestDocument();
        var own = Entity.Scene.Name;
        PanelFade.Show(() => AppController.Instance?.StartRoutine(Swap(runtime, own, () =>
        {
            var play = UserLevelPlay.Of(runtime);
            play.Select(tested, null);
            play.Won = win => model.Proved(tested, win);
            play.Leave = () => ReturnFromTest(runtime);
            play.HouseLeaves = true;
            runtime.Scenes.LoadSceneAdditive(Global.SceneGame);
        })), 0);
    }

    /// <summary>From the test (the result's Next) back to the editor.</summary>
    public static void ReturnFromTest(Runtime runtime)
    {
        VexaController.Instance?.DisableInput();
        PanelFade.Show(() => AppController.Instance?.StartRoutine(Swap(runtime, Global.SceneGame, () =>
        {
            VexaController.Instance?.EnableInput();
            runtime.Scenes.LoadSceneAdditive(SceneName);
        })), 0);
    }

    /// <summary>
    /// Saves the level: finished when the author's win proves it as it stands and its strokes, stored as
    /// its hints and traced headless, win it with three stars; else a draft, and the author is told why.
    /// </summary>
    public string? Save()
    {
        var levels = UserLevels.Of(Runtime);
        if (levels == null)
        {
            Model.Tell("editor.status.save_failed");
            return null;
        }

        // Finished means proven as every player of the file will see it: its hints, traced at a hand's pace
        // as verify traces them (not with the pace the author drew them at), must win it with three stars.
        var (document, finished) = Model.SaveDocument();
        LevelOutcome? check = null;
        if (finished)
        {
            check = LevelVerifier.CheckDocument(document);
            if (check is not { Won: true, Stars: 3 })
            {
                (document, finished) = (Model.TestDocument(), false);
            }
        }

        var path = levels.Save(document, Model.FilePath);
        if (path == null)
        {
            Model.Tell("editor.status.save_failed");
            return null;
        }

        Model.FilePath = path;
        var name = Path.GetFileNameWithoutExtension(path);
        if (finished)
        {
            UserLevels.RecordStars(path, Model.Proof!.Value.Win.Stars);
            Model.Tell("editor.status.saved_finished", ("name", name));
        }
        else if (check is { } unproven)
        {
            Log.Warning($"The level is saved as a draft: its hints, traced at a hand's pace, do not win it with three stars ({unproven}).");
            Model.Tell(
                unproven.Won ? "editor.status.saved_draft_hint_stars" : "editor.status.saved_draft_hint_lost",
                ("name", name),
                ("stars", unproven.Stars.ToString(CultureInfo.CurrentCulture)));
        }
        else if (Model.IsWonAsItStands)
        {
            Model.Tell("editor.status.saved_draft_budget", ("name", name), ("ink", Num(Model.MinimumInkForThreeStars)));
        }
        else
        {
            Model.Tell("editor.status.saved_draft", ("name", name));
        }

        return path;
    }

    /// <summary>The saved level's share code to the clipboard and on show, as the user levels' page shares it.</summary>
    public void Share()
    {
        if (Model.FilePath == null)
        {
            Model.Tell("editor.status.share_unsaved");
            return;
        }

        if (SharePanel?.ShareFile(Model.FilePath) == null)
        {
            Model.Tell("editor.status.share_failed");
        }
    }

    /// <summary>Back to the menu; the level in the works is let go (a saved one is in the user levels).</summary>
    public void LeaveForMenu()
    {
        var runtime = Runtime;
        EditorState.Of(runtime).Model = null;
        var own = Entity.Scene.Name;
        PanelFade.Show(() => AppController.Instance?.StartRoutine(Swap(runtime, own, () => ScreenStack.Of(runtime).Open<UIMainMenuController>())), 0);
    }

    /// <summary>Unloads a scene, waits until it is gone, then goes on.</summary>
    public static IEnumerator Swap(Runtime runtime, string unload, Action then)
    {
        Tintrill.Items.PipeMix.ClearWaters();
        var operation = runtime.Scenes.GetLoadedScene(unload) != null ? runtime.Scenes.UnloadSceneAsync(unload) : null;
        while (operation is { IsDone: false })
        {
            yield return null;
        }

        then();
    }
}
