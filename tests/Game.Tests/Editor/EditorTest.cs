using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Ostra;
using Game.Tests.Screens;
using Game.Tests.Shell;
using Tintrill.Editor;
using Tintrill.Items;
using Tintrill.Platform;
using Tintrill.Progress;
using Tintrill.Screens;
using Tintrill.Services;
using Tintrill.Shell;
using Vexa;

namespace Game.Tests.Editor;

/// <summary>
/// The level editor played through the real game headless: the menu's Create, the palette's buttons and
/// presses in the level, the test that proves a level, the save, the user levels' page and a fresh start.
/// </summary>
[Collection("SecurePrefs")]
public sealed class EditorTest : IDisposable
{
    /// <summary>
    /// About 5.4 long. It starts 0.45 above the first post and ends 0.4 above the second, so once
    /// released it drops onto both and slopes down towards the cup.
    /// </summary>
    private static readonly Vector2[] Ramp = [new(-3.5f, 0.2f), new(1.5f, -1.85f)];

    private readonly TempFolder folder = new();
    /// <summary>
    /// Null until Start has run, and replaced by each further Start, so the helpers below need a
    /// Start before them.
    /// </summary>
    private HeadlessHost host = null!;
    private AppController app = null!;

    /// <summary>
    /// The preferences are static and outlive a test. The shared collection keeps the classes that
    /// use them from running at the same time.
    /// </summary>
    public EditorTest() => SecurePrefs.ResetForTests();

    public void Dispose()
    {
        SecurePrefs.ResetForTests();
        Tracker.ResetForTests();
        folder.Dispose();
    }

    [Fact]
    public void A_level_built_with_the_pointer_is_proved_by_a_winning_ramp_saved_listed_and_won_by_its_hint_after_a_fresh_start()
    {
        var editor = StartAndCreate();
        var model = editor.Model;

        // A pipe, the posts and backboard a ramp rests on, and a cup: all with the palette and presses.
        Click(editor, "Tool Pipe");
        ClickWorld(new Vector2(-2.5f, 3.25f));
        Click(editor, "Tool Block");
        // Four corners are enough: the outline closes itself from the last one back to the first.
        DragWorld([new(-3.75f, -4.25f), new(-3.25f, -4.25f), new(-3.25f, -0.25f), new(-3.75f, -0.25f)]);
        DragWorld([new(1f, -4.25f), new(1.5f, -4.25f), new(1.5f, -2.25f), new(1f, -2.25f)]);
        DragWorld([new(3f, -4.25f), new(3.5f, -4.25f), new(3.5f, 0f), new(3f, 0f)]);
        Click(editor, "Tool Cup");
        ClickWorld(new Vector2(2.25f, -3.25f));
        // The ground and the metadata are there without any tool being used. New items go in
        // before the metadata, which stays last.
        Assert.Equal(["GroundShape2D", "PipeMix", "ItemShape2D", "ItemShape2D", "ItemShape2D", "Glass", "Metadata"], model.Records.Select(r => r.TemplateName));

        // The budget from the slider: three stars for a ramp of about 5.4 need more than 16.
        var slider = editor.InkSlider!;
        var rect = slider.GetComponent<RectTransform>()!.CanvasRect;
        // Half way along the slider's track gives a budget between 20 and 24.
        ClickCanvas(slider, new Vector2(rect.X + (rect.Width * 0.5f), rect.Center.Y));
        Assert.InRange(model.Ink, 20f, 24f);

        Click(editor, "Test");
        Step("the test starts", () => GameController.Instance is { CurrentLevelType: UserLevels.LevelType, Stage.IsReady: true }, 3);
        // The level has a camera of its own. Converted with the editor's camera, the ramp's points
        // could land elsewhere on the screen.
        host.WorldToScreen = Camera.MainOf(host.Runtime)!.WorldToScreen;
        Assert.Equal("Test", host.Runtime.FindObjectsOfType<GameplayController>(includeInactive: true).Single().LevelText!.Value);
        LevelPlayer.Trace(host, [Ramp]);
        Step("the author wins", () => model.Proof != null, 30);
        // Having a proof is not enough: the win must also earn three stars of the budget, or the
        // level would count only as a draft.
        Assert.True(model.IsProved, $"the ramp's ink {model.Proof!.Value.Win.InkUsed} leaves three stars of {model.Ink}");

        Step("the result's Next shows", () => host.Runtime.Scenes.GetLoadedScene(Tintrill.Shell.Global.SceneGame)?.FindComponent<Tintrill.ResultController>(true) is { IsVisible: true }, 5);
        host.RunSeconds(1.5f);
        (GameController.Instance!.Flow as MainFlow)!.NextLevel();
        // For a test the result's Next leads back to the editor, where a level started from the
        // user page returns to that page.
        Step("back in the editor", () => EditorScreen.Current(host.Runtime) is { IsReady: true }, 3);
        // The screen is fetched again because the test replaced it. The model is kept: the save
        // pressed on the new screen shows up in the same model object below.
        editor = EditorScreen.Current(host.Runtime)!;
        Click(editor, "Save");
        var path = Assert.IsType<string>(model.FilePath);
        Assert.Equal("editor.status.saved_finished", model.Status!.Value.Id);
        Assert.Equal(Path.Combine(UserLevels.FolderIn(folder.Path), "user_1.txt"), path);
        // The save writes to a temporary name first, so a leftover file would mean the last step
        // never happened.
        Assert.False(File.Exists(path + AtomicFile.TempSuffix));
        // The ramp that won the test was written into the level as its only hint. The dump is
        // there to read if the count is wrong.
        Assert.True(UserLevels.HintCount(File.ReadAllBytes(path)) == 1, Tessel.LevelSource.Dump(File.ReadAllBytes(path)));

        // The user page lists it, finished, with the author's stars.
        Click(editor, "Menu");
        var page = OpenUserPage();
        var entry = Assert.Single(page.Entries);
        Assert.Equal(UserLevelState.Finished, entry.State);
        Assert.Equal(3, entry.Stars);

        // A fresh start: the page finds the file, Play starts it, and its own hint wins it.
        host.Close();
        var fresh = Start();
        page = OpenUserPage();
        // With the preferences gone, these stars can only have come from the file.
        Assert.Equal(3, Assert.Single(page.Entries).Stars);
        // Buttons on the page are keyed by row, counted from 0.
        Ui.Click(host, page.Buttons["Play 0"]);
        Step("the saved level starts", () => GameController.Instance is { CurrentLevelType: UserLevels.LevelType, Stage.IsReady: true }, 3);
        host.WorldToScreen = Camera.MainOf(host.Runtime)!.WorldToScreen;
        var flow = (MainFlow)GameController.Instance!.Flow!;
        Assert.Equal("user_1", host.Runtime.FindObjectsOfType<GameplayController>(includeInactive: true).Single().LevelText!.Value);
        // The strokes come from the loaded level and not from Ramp, so this also proves that the
        // hint was saved in the right place.
        LevelPlayer.Trace(host, flow.Metadata!.HintStrokesInWorld());
        Step("the hint wins it", () => flow.Glasses.Count == 1 && flow.Glasses.All(g => g.IsSmiling), 30);
        // The one completed level is the one Start records. Winning a user level doesn't move the
        // main progress.
        Assert.Equal(1, Level.CompletedLevels);

        // Opened again in the editor and saved unchanged, it stays finished: its hint is its proof.
        Step("the result shows", () => host.Runtime.Scenes.GetLoadedScene(Tintrill.Shell.Global.SceneGame)?.FindComponent<Tintrill.ResultController>(true) is { IsVisible: true }, 5);
        host.RunSeconds(1.5f);
        flow.NextLevel();
        page = UserLevelsPage.Of(host.Runtime)!;
        Step("back on the user page", () => page.IsVisible && PanelFade.Instance is not { IsFading: true }, 3);
        Ui.Click(host, page.Buttons["Edit 0"]);
        Step("the editor opens it", () => EditorScreen.Current(host.Runtime) is { IsReady: true } && PanelFade.Instance is not { IsFading: true }, 3);
        editor = EditorScreen.Current(host.Runtime)!;
        Assert.True(editor.Model.IsProved);
        Click(editor, "Save");
        Assert.Equal(("editor.status.saved_finished", path), (editor.Model.Status!.Value.Id, editor.Model.FilePath));
        // Winning by the hint and saving again must not add a second copy of it.
        Assert.Equal(1, UserLevels.HintCount(File.ReadAllBytes(path)));

        // The shared-levels check of the builder says the same.
        var outcomes = LevelVerifier.RunFolder(UserLevels.FolderIn(folder.Path));
        Assert.True(outcomes.Single().Won, outcomes.Single().ToString());
        _ = fresh;
    }

    [Fact]
    public void A_self_crossing_outline_is_refused_and_undo_and_redo_restore_the_document_byte_for_byte()
    {
        var editor = StartAndCreate();
        var model = editor.Model;
        // One snapshot per undo step, beginning with the new level: states[i] is the document
        // after i changes.
        var states = new List<byte[]> { model.Document };
        Click(editor, "Tool Pipe");
        ClickWorld(new Vector2(-2f, 3f));
        states.Add(model.Document);
        Click(editor, "Tool Block");
        DragWorld([new(0f, -2f), new(2f, -2f), new(2f, 0f), new(0f, 0f)]);
        states.Add(model.Document);

        // A bow tie: its outline crosses itself, so nothing is added.
        DragWorld([new(-3f, -3f), new(-1f, -1f), new(-1f, -3f), new(-3f, -1f)]);
        Assert.Equal("editor.status.block_crossing", model.Status!.Value.Id);
        // A refused block leaves no snapshot, because it must not become an undo step either.
        Assert.Equal(states[^1], model.Document);

        Click(editor, "Tool Cup");
        ClickWorld(new Vector2(3f, -3f));
        states.Add(model.Document);
        Click(editor, "Tool Select");
        // The press takes hold of the cup and the drag moves it. However many moves the pointer
        // makes, this is one step.
        DragWorld([new(3f, -3f), new(3.5f, -2f)]);
        Assert.Equal(new Vector3(3.5f, -2f, 0f), model.SelectedRecord!.Position);
        states.Add(model.Document);
        Click(editor, "Rotate Left");
        states.Add(model.Document);
        // Selecting changes no record, so no snapshot follows.
        ClickWorld(new Vector2(-2f, 3f));
        Assert.Equal("PipeMix", model.SelectedRecord!.TemplateName);

        // The palette applies to the selected pipe: the next colour, then the counts up to endless.
        Click(editor, "Colour");
        Assert.Contains("\"colorDataName\":\"red\"", model.SelectedRecord.Payloads[0].Value);
        states.Add(model.Document);
        // Each press on Count is a step of its own. The loop goes on until the count turns to -1,
        // which stands for endless.
        while (model.PipeCount != -1)
        {
            Click(editor, "Count");
            states.Add(model.Document);
        }

        Assert.Contains("\"waterCount\":-1", model.SelectedRecord.Payloads[0].Value);
        Click(editor, "Delete");
        states.Add(model.Document);
        Click(editor, "Tool Ground");
        ClickWorld(new Vector2(0f, -3f));
        states.Add(model.Document);

        // The budget's slider dragged through many values is one step.
        var slider = editor.InkSlider!;
        var rect = slider.GetComponent<RectTransform>()!.CanvasRect;
        var canvas = slider.GetComponentInParent<Canvas>()!.RootCanvas;
        // Pressed, moved twice and released by hand, because the whole drag has to be a single
        // gesture. Only the value at the release counts.
        host.Press(canvas.CanvasToScreen(new Vector2(rect.X + (rect.Width * 0.3f), rect.Center.Y)));
        host.Move(canvas.CanvasToScreen(new Vector2(rect.X + (rect.Width * 0.5f), rect.Center.Y)));
        host.Move(canvas.CanvasToScreen(new Vector2(rect.X + (rect.Width * 0.7f), rect.Center.Y)));
        host.Release();
        Assert.InRange(model.Ink, 28f, 30f);
        states.Add(model.Document);
        // Two equal neighbours would let an undo that does nothing pass unnoticed. The bytes are
        // turned into text because arrays compare by reference.
        Assert.Equal(states.Count, states.Select(Convert.ToBase64String).Distinct().Count());

        // The last snapshot is the present document, so the first undo leads to the one before it.
        for (var i = states.Count - 2; i >= 0; i--)
        {
            Click(editor, "Undo");
            Assert.Equal(states[i], model.Document);
        }

        // Nothing may be left over, which shows that the refused outline, the selections and the
        // slider's moves added no steps of their own.
        Assert.False(model.CanUndo);
        for (var i = 1; i < states.Count; i++)
        {
            Click(editor, "Redo");
            Assert.Equal(states[i], model.Document);
        }

        // The keys do the same: Ctrl+Z undoes, Ctrl+Y redoes.
        host.KeyDown(Key.LeftControl);
        host.TapKey(Key.Z);
        Assert.Equal(states[^2], model.Document);
        host.TapKey(Key.Y);
        host.KeyUp(Key.LeftControl);
        Assert.Equal(states[^1], model.Document);

        // What the editor shows is the document: one item of the stage per record.
        host.Frame();
        // Ground and metadata count as records too, so they have their items in the preview.
        Assert.Equal(model.Records.Count, editor.Preview!.Transform.ChildCount);
    }

    [Theory]
    [InlineData("Seesaw", "Seesaw", "\"length\":3.5")]
    [InlineData("Wheel", "Wheel", "\"radius\":1.25")]
    [InlineData("Platform", "Platform", "\"width\":2.5")]
    public void A_moving_piece_is_placed_its_settings_stepped_moved_and_deleted_and_undo_and_redo_restore_every_document(string kind, string template, string firstStepped)
    {
        var editor = StartAndCreate();
        var model = editor.Model;
        var states = new List<byte[]> { model.Document };
        Click(editor, "Tool " + kind);
        ClickWorld(new Vector2(-1f, 0f));
        Assert.Equal(template, model.SelectedRecord!.TemplateName);
        states.Add(model.Document);

        // One button per setting, named and valued on its label; each press steps it on and is one step to undo.
        var settings = model.SelectedSettings;
        Assert.NotEmpty(settings);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(i < settings.Count, editor.Buttons["Setting " + i].Entity.ActiveInHierarchy);
        }

        for (var i = 0; i < settings.Count; i++)
        {
            var label = editor.Buttons["Setting " + i].GetComponentInChildren<Text>()!;
            var before = label.Value;
            Click(editor, "Setting " + i);
            Assert.NotEqual(states[^1], model.Document);
            Assert.NotEqual(before, label.Value);
            Fits(label);
            Assert.Equal(template, model.SelectedRecord!.TemplateName);
            if (i == 0)
            {
                Assert.Contains(firstStepped, model.SelectedRecord.Payloads[0].Value);
            }

            states.Add(model.Document);
        }

        // The preview is built from the stepped document: its item reads the payload.
        host.Frame();
        Assert.Equal(model.Records.Count, editor.Preview!.Transform.ChildCount);
        Click(editor, "Tool Select");
        ClickWorld(new Vector2(-1f, 0f));
        Assert.Equal(template, model.SelectedRecord?.TemplateName);
        DragWorld([new(-1f, 0f), new(0.5f, 1f)]);
        Assert.Equal(new Vector3(0.5f, 1f, 0f), model.SelectedRecord!.Position);
        states.Add(model.Document);
        Click(editor, "Delete");
        states.Add(model.Document);

        // Deleted, the level is as it began; every step between was a document of its own.
        Assert.Equal(states[0], states[^1]);
        Assert.Equal(states.Count - 1, states.Select(Convert.ToBase64String).Distinct().Count());

        for (var i = states.Count - 2; i >= 0; i--)
        {
            Click(editor, "Undo");
            Assert.Equal(states[i], model.Document);
        }

        for (var i = 1; i < states.Count; i++)
        {
            Click(editor, "Redo");
            Assert.Equal(states[i], model.Document);
        }
    }

    [Fact]
    public void A_dialog_opened_over_the_editor_through_the_screen_stack_takes_its_keys_and_presses_until_it_closes()
    {
        var editor = StartAndCreate();
        var model = editor.Model;
        Click(editor, "Tool Pipe");
        ClickWorld(new Vector2(-2.5f, 3.25f));
        var placed = model.Document;
        var stack = ScreenStack.Of(host.Runtime);
        Assert.Same(editor, stack.Top);

        Assert.True(stack.Open<SettingsDialog>());
        host.Frame();
        Assert.Same(app.Screen<SettingsDialog>(), stack.Top);
        host.KeyDown(Key.LeftControl);
        host.TapKey(Key.Z);
        host.KeyUp(Key.LeftControl);
        ClickWorld(new Vector2(2.25f, -3.25f));
        Assert.Equal(placed, model.Document);

        // Esc puts the settings away; the editor has its keys again.
        host.TapKey(Key.Escape);
        Assert.False(app.Screen<SettingsDialog>().IsVisible);
        host.KeyDown(Key.LeftControl);
        host.TapKey(Key.Z);
        host.KeyUp(Key.LeftControl);
        Assert.NotEqual(placed, model.Document);
    }

    [Fact]
    public void Files_copied_in_are_listed_broken_ones_never_start_and_share_and_copy_go_through_their_seams()
    {
        var editor = StartAndCreate();
        var model = editor.Model;

        // Copy: the won first level is the start, proved by its own hint while it stays as it is; undo gives
        // the empty level back.
        var empty = model.Document;
        Click(editor, "Copy");
        Assert.Equal(1, editor.CopiedLevel);
        Assert.Equal(app.MainChapter!.GetLevel(1, ""), model.Document);
        Assert.True(model.IsProved);
        Click(editor, "Tool Cup");
        ClickWorld(new Vector2(-4f, -3f));
        Assert.False(model.IsProved);
        Click(editor, "Undo");
        Assert.True(model.IsProved);
        Click(editor, "Undo");
        Assert.Equal(empty, model.Document);

        // Share before saving says to save; after saving the level's share code goes to the clipboard and
        // shows over the editor, the same code the page gives, and never a path.
        Click(editor, "Share");
        Assert.Equal("editor.status.share_unsaved", model.Status!.Value.Id);
        Assert.False(editor.SharePanel!.IsVisible);
        Click(editor, "Save");
        Assert.Equal("editor.status.saved_draft", model.Status!.Value.Id);
        Click(editor, "Share");
        var editorCode = IClipboard.Of(host.Runtime).GetText();
        Assert.StartsWith(ShareCode.Prefix, editorCode, StringComparison.Ordinal);
        Assert.True(editor.SharePanel.IsVisible);
        Assert.True(ScreenStack.Of(host.Runtime).HasInput(editor.SharePanel));
        Assert.Equal(editorCode, editor.SharePanel.Code);
        Assert.Equal(File.ReadAllText(model.FilePath!), ShareCode.Decode(editorCode));
        Ui.Click(host, editor.SharePanel.ButtonClose!);
        Assert.False(editor.SharePanel.IsVisible);

        // Files from elsewhere: a shipped level copied in, garbage, a cut-off document, a placement out of range.
        var user = UserLevels.FolderIn(folder.Path);
        var shipped = app.MainChapter!.GetLevel(2, "")!;
        File.WriteAllBytes(Path.Combine(user, "a_friend.txt"), shipped);
        File.WriteAllText(Path.Combine(user, "b_garbage.txt"), "not a level at all");
        File.WriteAllBytes(Path.Combine(user, "c_cut.txt"), shipped[..(shipped.Length / 2)]);
        File.WriteAllBytes(Path.Combine(user, "d_empty.txt"), []);
        Click(editor, "Menu");
        var page = OpenUserPage();
        Assert.Equal(
            [("a_friend", UserLevelState.Finished), ("b_garbage", UserLevelState.Broken), ("c_cut", UserLevelState.Broken), ("d_empty", UserLevelState.Broken), ("user_1", UserLevelState.Draft)],
            page.Entries.Select(e => (e.Name, e.State)));
        Assert.False(page.Buttons.ContainsKey("Play 1"));
        Assert.False(page.Buttons.ContainsKey("Share 1"));

        // The page shares a level as its code on the clipboard, never as a path.
        Ui.Click(host, page.Buttons["Share 0"]);
        Assert.StartsWith(ShareCode.Prefix, IClipboard.Of(host.Runtime).GetText(), StringComparison.Ordinal);
        page.SharePanel!.Hide();

        // Delete asks first: Keep leaves the file, Delete removes it (a broken one too) and the list with it;
        // the page's buttons wait while the question is up.
        Ui.Click(host, page.Buttons["Delete 1"]);
        Assert.True(page.ConfirmPanel!.IsVisible);
        Assert.Contains("b_garbage", page.ConfirmPanel.QuestionText!.Value, StringComparison.Ordinal);
        Assert.True(ScreenStack.Of(host.Runtime).HasInput(page.ConfirmPanel));
        Ui.Click(host, page.ConfirmPanel.ButtonKeep!);
        Assert.False(page.ConfirmPanel.IsVisible);
        Assert.True(File.Exists(Path.Combine(user, "b_garbage.txt")));
        Ui.Click(host, page.Buttons["Delete 1"]);
        Ui.Click(host, page.ConfirmPanel.ButtonYes!);
        Assert.False(File.Exists(Path.Combine(user, "b_garbage.txt")));
        Assert.Equal(["a_friend", "c_cut", "d_empty", "user_1"], page.Entries.Select(e => e.Name));

        // A won level deleted leaves no stars behind for the next file of its name.
        UserLevels.RecordStars(Path.Combine(user, "d_empty.txt"), 3);
        Ui.Click(host, page.Buttons["Delete 2"]);
        Ui.Click(host, page.ConfirmPanel.ButtonYes!);
        Assert.Equal(0, UserLevels.StarsOf(Path.Combine(user, "d_empty.txt")));
        Assert.Equal(["a_friend", "c_cut", "user_1"], page.Entries.Select(e => e.Name));

        // A file that breaks after it was listed gets the "cannot start" panel, and the game goes on.
        File.WriteAllText(Path.Combine(user, "a_friend.txt"), "broken since");
        Ui.Click(host, page.Buttons["Play 0"]);
        Step("the level gives up", () => GameController.Instance is { LevelError: not null }, 3);
        Assert.StartsWith("User level a_friend.txt cannot start:", GameController.Instance!.LevelError);
        host.RunSeconds(0.5f);
        Assert.NotNull(host.Runtime.Scenes.GetLoadedScene(Tintrill.Shell.Global.SceneGame));
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Deutsch")]
    public void Every_text_of_the_editor_and_the_user_page_fits_its_box_at_540_by_960(string language)
    {
        Start();
        Localization.ChangeLanguage(language);
        host.Frame();

        // An empty folder: the sentence that names it is broken into lines inside its box.
        var empty = OpenUserPage();
        Fits(empty.EmptyText!);
        Ui.Click(host, app.Screen<LevelSelectController>().ButtonBack!);
        Step("the menu shows again", () => app.Screen<UIMainMenuController>().IsVisible && PanelFade.Instance is not { IsFading: true }, 3);

        Fits(app.Screen<UIMainMenuController>().ButtonCreate!.GetComponentInChildren<Text>()!);
        Fits(app.Screen<UIMainMenuController>().ButtonMyLevels!.GetComponentInChildren<Text>()!);
        Ui.Click(host, app.Screen<UIMainMenuController>().ButtonCreate!);
        Step("the editor opens", () => EditorScreen.Current(host.Runtime) is { IsReady: true } && PanelFade.Instance is not { IsFading: true }, 3);
        var editor = EditorScreen.Current(host.Runtime)!;
        var model = editor.Model;
        var statuses = Localization.instance!.languages[0].Dictionary.Keys.Where(id => id.StartsWith("editor.status.", StringComparison.Ordinal)).ToList();
        Assert.True(statuses.Count >= 10);
        foreach (var id in statuses)
        {
            model.Tell(id, ("name", "user_12"), ("ink", "18.5"), ("stars", "3"), ("level", "12"));
            Fits(editor.StatusText!);
        }

        foreach (var text in host.Runtime.FindObjectsOfType<Text>(includeInactive: false))
        {
            if (text.GetComponentInParent<Canvas>()?.RootCanvas == editor.Canvas && text != editor.StatusText)
            {
                Fits(text);
            }
        }

        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(UserLevels.FolderIn(folder.Path)).FullName, "user_12.txt"), app.MainChapter!.GetLevel(1, "")!);
        File.WriteAllText(Path.Combine(UserLevels.FolderIn(folder.Path), "broken.txt"), "?");
        Click(editor, "Menu");
        var page = OpenUserPage();
        foreach (var text in host.Runtime.FindObjectsOfType<Text>(includeInactive: false).Where(t => t.Value.Length > 0))
        {
            if (text.GetComponentInParent<LevelSelectController>() != null)
            {
                Fits(text);
            }
        }

        _ = page;
    }

    [Fact]
    public void The_sample_scene_shows_a_half_built_level_and_its_test_leaves_the_editor_for_the_game()
    {
        Start();
        app.Screen<UIMainMenuController>().Canvas!.Enabled = false; // as with --scene, which opens no menu
        host.Runtime.Scenes.LoadSceneAdditive(EditorScreen.SampleScene);
        Step("the sample opens", () => EditorScreen.Current(host.Runtime) is { IsReady: true } && PanelFade.Instance is not { IsFading: true }, 3);
        var editor = EditorScreen.Current(host.Runtime)!;
        Assert.Equal(["GroundShape2D", "PipeMix", "Fan", "Switch", "Wheel", "Seesaw", "ItemShape2D", "Glass", "Metadata"], editor.Model.Records.Select(r => r.TemplateName));
        Click(editor, "Test");
        Step("the test starts", () => GameController.Instance is { CurrentLevelType: UserLevels.LevelType, Stage.IsReady: true }, 3);
        host.Frame();
        Assert.Null(EditorScreen.Current(host.Runtime));

        // The pause panel's house leaves the test for the editor, the level as it was, not for the menu.
        var records = editor.Model.Records.Select(r => r.TemplateName).ToList();
        var pause = host.Runtime.FindObjectsOfType<PauseController>(includeInactive: true).Single();
        pause.Pause();
        host.Frame();
        Ui.Click(host, pause.ButtonMenu!);
        Step("back in the editor", () => EditorScreen.Current(host.Runtime) is { IsReady: true } && PanelFade.Instance is not { IsFading: true }, 3);
        Assert.Equal(records, EditorScreen.Current(host.Runtime)!.Model.Records.Select(r => r.TemplateName));
        Assert.Null(host.Runtime.Scenes.GetLoadedScene(Tintrill.Shell.Global.SceneGame));
        Assert.False(app.Screen<UIMainMenuController>().IsVisible);
    }

    [Theory]
    // what the author's strokes do when traced as verify traces them, the status of the save
    [InlineData("win with three stars", "editor.status.saved_finished")]
    [InlineData("lose", "editor.status.saved_draft_hint_lost")]
    [InlineData("win with two stars", "editor.status.saved_draft_hint_stars")]
    public void A_level_is_saved_as_finished_only_when_its_strokes_traced_headless_win_it_with_three_stars(string traced, string status)
    {
        var editor = StartAndCreate();
        Click(editor, "Copy");
        var model = editor.Model;
        var hint = model.Proof!.Value.Win;
        if (traced != "win with three stars")
        {
            // The author's win as the game reports it, with strokes that do not do what the win did: a
            // stroke away from the water, or the hint on a budget its real ink earns two stars of.
            if (traced == "win with two stars")
            {
                model.SetInk(hint.InkUsed * 2.2f);
            }

            var strokes = traced == "lose" ? [[new(-4.5f, 5.5f), new(-4.3f, 5.5f)]] : hint.Strokes;
            model.Proved(model.TestDocument(), new UserLevelWin(strokes, 0.2f, 3));
        }

        Assert.True(model.IsProved, "the author's win leaves three stars");
        Click(editor, "Save");

        // "the author is told; only a proven level keeps its hints, and verify --dir agrees"
        Assert.Equal(status, model.Status!.Value.Id);
        Assert.Same(host.Runtime, Runtime.Current);
        Assert.Equal((1L, 3f), (Level.CompletedLevels, Level.GetScore(1)));
        var finished = status == "editor.status.saved_finished";
        Assert.Equal(finished ? 1 : 0, UserLevels.HintCount(File.ReadAllBytes(model.FilePath!)));
        var verified = LevelVerifier.RunFolder(UserLevels.FolderIn(folder.Path)).Single();
        Assert.True(finished == verified is { Won: true, Stars: 3 }, verified.ToString());
    }

    private static void Fits(Text text)
    {
        // Half a unit of slack allows for rounding in the text's measure.
        var box = text.GetComponent<RectTransform>()!.Size;
        Assert.True(text.PreferredWidth <= box.X + 0.5f && text.PreferredHeight <= box.Y + 0.5f, $"'{text.Value}' is {text.PreferredWidth:0} x {text.PreferredHeight:0} in a box of {box.X:0} x {box.Y:0}");
    }

    private AppController Start()
    {
        SecurePrefs.ResetForTests();
        Tracker.ResetForTests();
        host = new HeadlessHost();
        app = ApplicationScene.Open(host.Runtime, folder.Path);
        if (Level.CompletedLevels == 0)
        {
            // Past the first level, the start-up shows the menu.
            Level.Complete(1, 3, 0);
        }

        Step("the menu shows", () => app.Screen<UIMainMenuController>().IsVisible, 2);
        host.RunSeconds(0.5f);
        return app;
    }

    private EditorScreen StartAndCreate()
    {
        Start();
        Ui.Click(host, app.Screen<UIMainMenuController>().ButtonCreate!);
        Step("the editor opens", () => EditorScreen.Current(host.Runtime) is { IsReady: true } && PanelFade.Instance is not { IsFading: true }, 3);
        var editor = EditorScreen.Current(host.Runtime)!;
        host.WorldToScreen = Camera.MainOf(host.Runtime)!.WorldToScreen;
        return editor;
    }

    private UserLevelsPage OpenUserPage()
    {
        Step("the menu shows", () => app.Screen<UIMainMenuController>().IsVisible && PanelFade.Instance is not { IsFading: true }, 3);
        Ui.Click(host, app.Screen<UIMainMenuController>().ButtonMyLevels!);
        var page = UserLevelsPage.Of(host.Runtime)!;
        Step("the user page shows", () => page.IsVisible && app.Screen<LevelSelectController>().ExtraPage == page && PanelFade.Instance is not { IsFading: true }, 3);
        return page;
    }

    /// <summary>
    /// The extra frame lets the editor act on the click before the test reads its model or its
    /// texts.
    /// </summary>
    private void Click(EditorScreen editor, string button)
    {
        Ui.Click(host, editor.Buttons[button]);
        host.Frame();
    }

    /// <summary>
    /// Presses a chosen point of an element, as a slider needs. The point is in the root canvas's
    /// units and has to be converted to the screen first.
    /// </summary>
    private void ClickCanvas(Component element, Vector2 canvasPoint)
    {
        var canvas = element.GetComponentInParent<Canvas>()!.RootCanvas;
        host.Press(canvas.CanvasToScreen(canvasPoint));
        host.Release();
        host.Frame();
    }

    private void ClickWorld(Vector2 world)
    {
        host.PressWorld(world);
        host.Release();
        host.Frame();
    }

    /// <summary>Presses on the first point, moves through the others a little at a time, and lets go on the last.</summary>
    private void DragWorld(IReadOnlyList<Vector2> points)
    {
        host.PressWorld(points[0]);
        for (var i = 1; i < points.Count; i++)
        {
            // Eight moves per edge, and k = 8 lands exactly on the corner. An edge of 0.5 is
            // walked in moves of 0.0625, so the editor sees a drag and not a jump.
            for (var k = 1; k <= 8; k++)
            {
                host.MoveWorld(Vector2.Lerp(points[i - 1], points[i], k / 8f));
            }
        }

        host.Release();
        host.Frame();
    }

    /// <summary>
    /// Runs the game until the condition holds or the time is up. The limit is game time, and a
    /// failure names the step that got stuck.
    /// </summary>
    private void Step(string what, Func<bool> until, float seconds) =>
        Assert.True(host.RunUntil(until, seconds), $"step \"{what}\" did not happen within {seconds} s of game time");
}
