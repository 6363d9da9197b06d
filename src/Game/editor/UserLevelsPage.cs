using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Ostra;
using Tintrill.Content;
using Tintrill.Platform;
using Tintrill.Screens;
using Tintrill.Shell;
using Vexa;
using Vexa.UI;
using static Tintrill.Screens.ScreenSceneParts;

namespace Tintrill.Editor;

/// <summary>
/// The user levels' page of the level select, after the chapters' pages (and opened by "My levels" on the
/// menu, and by L in the level select): every file of the user levels' folder, read afresh each time it
/// shows (files copied in appear), with a small picture, its name, stars, "Draft" or "Broken" and its
/// author; Play, Edit and Share for each. Share puts the level's share code on the clipboard and shows it
/// (<see cref="ShareCodePanel"/>); "Paste level" imports a code from the clipboard, and a level file
/// dropped on the window is imported as well (<see cref="DroppedFiles"/>, taken each frame). A broken
/// file is listed, its reason in the log, and cannot be played or opened. Seven levels at a time, with
/// arrows of its own beyond that.
/// </summary>
public sealed class UserLevelsPage : Component, ILevelSelectPage
{
    public const int PerPage = 7;
    /// <summary>
    /// The distance from one row to the next; the row itself is 8 shorter, which leaves the gap
    /// between rows.
    /// </summary>
    public const float RowHeight = 80f;
    public const float EmptyFontSize = 28f;

    /// <summary>
    /// Entities of the rows on show, owned here: Refresh destroys them before it builds the next
    /// set.
    /// </summary>
    private readonly List<Entity> rows = [];
    private RectTransform? list;
    /// <summary>
    /// Null until the first Show, which is how Show knows that BuildIn has yet to run.
    /// </summary>
    private Entity? root;

    public string TitleId => "user.title";

    public Text? EmptyText { get; private set; }

    /// <summary>What the last Share did.</summary>
    public Text? StatusText { get; private set; }

    /// <summary>
    /// Counted from 0. Refresh pulls it back into range, so it can point past the end only between
    /// a change and the next Refresh.
    /// </summary>
    public int Page { get; private set; }

    /// <summary>What the page lists, as it showed last.</summary>
    public List<UserLevelEntry> Entries { get; private set; } = [];

    /// <summary>The row buttons of the entries on show, by "Play N", "Edit N", "Share N", "Delete N" (N the row from 0), and "Previous", "Next".</summary>
    public Dictionary<string, ButtonEx> Buttons { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// False before the first Show, and also while a parent is inactive, even if Hide was not
    /// called.
    /// </summary>
    public bool IsVisible => root is { ActiveInHierarchy: true };

    public static UserLevelsPage? Of(Runtime runtime) => runtime.GetService<UserLevelsPage>();

    /// <summary>Adds the page to the level select, after its chapters.</summary>
    public static UserLevelsPage Build(Scene scene, LevelSelectController select)
    {
        var page = select.Entity.AddComponent<UserLevelsPage>();
        select.ExtraPages.Add(page);
        scene.Runtime.SetService(page);
        page.SharePanel = ShareCodePanel.Build(scene);
        page.ConfirmPanel = ConfirmDialog.Build(scene);
        return page;
    }

    /// <summary>Where Share shows a level's code.</summary>
    public ShareCodePanel? SharePanel { get; private set; }

    /// <summary>The question asked before a level is deleted.</summary>
    public ConfirmDialog? ConfirmPanel { get; private set; }

    /// <summary>Files dropped on the window are imported as they come, wherever the game is.</summary>
    protected override void Update()
    {
        var dropped = DroppedFiles.Of(Runtime);
        while (dropped.TryTake(out var path))
        {
            ImportFile(path);
        }
    }

    /// <summary>Imports a level file (either form, or a share code in a text file), read within the level file limit.</summary>
    public string? ImportFile(string path)
    {
        var levels = UserLevels.Of(Runtime);
        if (levels == null)
        {
            return null;
        }

        string? imported = null;
        string? problem;
        try
        {
            var bytes = BoundedFile.Read(path, Chapter.MaxLevelFileBytes, "a level");
            imported = levels.Import(bytes, Path.GetFileNameWithoutExtension(path), out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
        }

        if (imported == null)
        {
            Log.Warning($"The dropped file {path} is not imported: {problem}");
        }

        AfterImport(imported, "user.dropped_refused");
        return imported;
    }

    /// <summary>"Paste level": the clipboard's share code (or script) as a new level; the status says what came of it.</summary>
    public string? Paste()
    {
        var levels = UserLevels.Of(Runtime);
        if (levels == null)
        {
            return null;
        }

        var text = IClipboard.Of(Runtime).GetText();
        if (ShareCode.LooksLikeCode(text) || text.Trim().Length == 0)
        {
            try
            {
                ShareCode.Decode(text);
            }
            catch (ShareCodeException e)
            {
                Log.Info($"The pasted share code is refused: {e.Message}");
                SetStatus(Localization.IsReady ? Localization.GetText(e.TextId) : e.Message);
                return null;
            }
        }
        else if (text.Length > UserLevelScript.MaxScriptBytes)
        {
            SetStatus(Localization.IsReady ? Localization.GetText("share.refused.long") : "This text is too long to be a share code.");
            return null;
        }

        var path = levels.Import(System.Text.Encoding.UTF8.GetBytes(text), null, out _);
        AfterImport(path, "user.paste_refused");
        return path;
    }

    public void Show(RectTransform area)
    {
        // Built once, so the area of the first call stays the parent and the area passed in later
        // calls is not used.
        if (root == null)
        {
            BuildIn(area);
        }

        root!.SetActive(true);
        Refresh();
    }

    public void Hide() => root?.SetActive(false);

    /// <summary>Opens the level select on this page.</summary>
    public void Open(Action? back) => ScreenStack.Of(Runtime).Get<LevelSelectController>()?.ShowExtra(this, back);

    /// <summary>The sentence for an empty folder broken into lines that fit its box, smaller if a long folder path still does not.</summary>
    private void FitEmptyText(Text text)
    {
        var box = text.GetComponent<RectTransform>()!.Size;
        // The same Text is fitted on every Refresh, so the size starts from full again; otherwise
        // one long path would leave later texts small.
        text.FontSize = EmptyFontSize;
        text.Value = TextWrap.Wrap(Runtime, text.Value, text.FontSize, box.X);
        // Lines are broken once, at full size; this loop only shrinks them, one point at a time.
        // It stops at 14 even if the text still does not fit, so it always ends.
        while ((text.PreferredWidth > box.X || text.PreferredHeight > box.Y) && text.FontSize > 14f)
        {
            text.FontSize -= 1f;
        }
    }

    private void BuildIn(RectTransform area)
    {
        var runtime = Runtime;
        var rect = Ui(runtime, "User Levels", area.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, anchorMax: Vector2.One);
        root = rect.Entity;
        list = Ui(runtime, "List", rect.Transform, new Vector2(0.5f, 1), new Vector2(0, 10), new Vector2(500, PerPage * RowHeight), pivot: new Vector2(0.5f, 1));
        var empty = Ui(runtime, "Empty", rect.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(440, 300));
        EmptyText = Label(empty, "", EmptyFontSize, SpriteArt.Outline);
        var status = Ui(runtime, "Status", rect.Transform, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(480, 50));
        StatusText = Label(status, "", 22, SpriteArt.Outline);
        var paste = PillButton(runtime, rect.Transform, "Button Paste", "user.paste", new Vector2(170, -40), new Vector2(140, 56), ScreenArt.Orange);
        paste.GetComponentInChildren<Text>()!.FontSize = 20;
        paste.OnClick.AddListener(() => Paste());
        Buttons["Paste"] = paste;
        var previous = PillButton(runtime, rect.Transform, "Button Previous", "", new Vector2(-60, -40), new Vector2(90, 56), ScreenArt.Blue);
        previous.GetComponentInChildren<Text>()!.Value = "<";
        previous.OnClick.AddListener(() => Turn(-1));
        Buttons["Previous"] = previous;
        var next = PillButton(runtime, rect.Transform, "Button Next", "", new Vector2(60, -40), new Vector2(90, 56), ScreenArt.Blue);
        next.GetComponentInChildren<Text>()!.Value = ">";
        next.OnClick.AddListener(() => Turn(1));
        Buttons["Next"] = next;
    }

    /// <summary>Reads the folder again and lays out the current page.</summary>
    public void Refresh()
    {
        var levels = UserLevels.Of(Runtime);
        // Without the levels service the list is simply empty, and the page shows its empty text.
        Entries = levels?.List() ?? [];
        if (StatusText != null)
        {
            StatusText.Value = "";
        }

        foreach (var entry in Entries.Where(e => e.State == UserLevelState.Broken))
        {
            Log.Warning($"User level {Path.GetFileName(entry.FilePath)} is broken: {entry.Problem}");
        }

        // Files may have gone since the last read, so the page is limited to the last one that
        // exists: 15 entries give (15 - 1) / 7 = 2, 14 give 1, and none give 0.
        Page = Math.Clamp(Page, 0, Math.Max(0, (Entries.Count - 1) / PerPage));
        foreach (var row in rows)
        {
            Runtime.DestroyImmediate(row);
        }

        rows.Clear();
        // Row buttons have a space in their key ("Play 0") while "Previous" and "Next" have none,
        // so only the rows' keys are dropped. ToList takes a copy first because the loop removes
        // from the same dictionary.
        foreach (var key in Buttons.Keys.Where(k => k.Contains(' ', StringComparison.Ordinal)).ToList())
        {
            Buttons.Remove(key);
        }

        if (EmptyText != null)
        {
            EmptyText.Entity.SetActive(Entries.Count == 0);
            var folder = levels?.Folder ?? "";
            // Set afresh before fitting, so that FitEmptyText wraps the plain sentence and not one
            // it has already broken into lines.
            EmptyText.Value = Localization.IsReady ? Localization.GetText("user.empty", "folder", folder) : folder;
            FitEmptyText(EmptyText);
        }

        // Here i is the place in Entries and the last argument the row on screen: with 10 entries,
        // page 1 runs i from 7 to 9 in rows 0 to 2.
        for (var i = Page * PerPage; i < Math.Min(Entries.Count, (Page + 1) * PerPage); i++)
        {
            rows.Add(BuildRow(Entries[i], i, i - (Page * PerPage)));
        }

        Buttons["Previous"].Entity.SetActive(Page > 0);
        // Shown only if an entry lies beyond this page: with 14 entries, page 1 gives 14 < 14, so
        // the arrow is hidden.
        Buttons["Next"].Entity.SetActive((Page + 1) * PerPage < Entries.Count);
    }

    public void Turn(int pages)
    {
        // No range check is needed here, since Refresh clamps the result.
        Page += pages;
        Refresh();
    }

    /// <summary>Plays a level of the list as a player would; its Next goes back to this page.</summary>
    public void Play(int index)
    {
        if (index < 0 || index >= Entries.Count || Entries[index].State == UserLevelState.Broken)
        {
            return;
        }

        var runtime = Runtime;
        var play = UserLevelPlay.Of(runtime);
        play.Select(null, Entries[index].FilePath);
        play.Won = null;
        play.Leave = () => ReturnFromPlay(runtime);
        PanelFade.Show(
            () =>
            {
                ScreenStack.Of(runtime).Close<LevelSelectController>();
                if (ScreenStack.Of(runtime).Get<UIMainMenuController>()?.Canvas is { } menu)
                {
                    menu.Enabled = false;
                }

                runtime.Scenes.LoadSceneAdditive(Global.SceneGame);
            },
            0);
    }

    /// <summary>Opens a level of the list in the editor (a broken one cannot be opened).</summary>
    public void Edit(int index)
    {
        if (index < 0 || index >= Entries.Count || Entries[index].State == UserLevelState.Broken)
        {
            return;
        }

        var entry = Entries[index];
        var document = UserLevels.Read(entry.FilePath, out _);
        if (document == null)
        {
            return;
        }

        var runtime = Runtime;
        PanelFade.Show(
            () =>
            {
                ScreenStack.Of(runtime).Close<LevelSelectController>();
                EditorScreen.Open(runtime, document, entry.FilePath);
            },
            0);
    }

    /// <summary>The level's share code to the clipboard and on screen; the code, or null for a broken level.</summary>
    public string? Share(int index)
    {
        if (index < 0 || index >= Entries.Count || Entries[index].State == UserLevelState.Broken)
        {
            return null;
        }

        var code = SharePanel?.ShareFile(Entries[index].FilePath);
        if (code == null)
        {
            SetStatus(Localization.IsReady ? Localization.GetText("editor.status.share_failed") : "The level could not be shared.");
        }

        return code;
    }

    /// <summary>Asks whether to delete a level (broken ones too), and deletes it when the answer is yes.</summary>
    public void AskDelete(int index)
    {
        if (index < 0 || index >= Entries.Count || ConfirmPanel == null)
        {
            return;
        }

        var path = Entries[index].FilePath;
        var name = Entries[index].Name;
        ConfirmPanel.Ask(
            Localization.IsReady ? Localization.GetText("user.delete_question", "name", name) : "Delete " + name + "?",
            () =>
            {
                var gone = UserLevels.Of(Runtime)?.Delete(path) ?? false;
                Refresh();
                SetStatus(Localization.IsReady ? Localization.GetText(gone ? "user.deleted" : "user.delete_failed", "name", name) : name);
            });
    }

    private void AfterImport(string? path, string refusedId)
    {
        if (IsVisible)
        {
            Refresh();
        }

        SetStatus(path != null
            ? Localization.IsReady ? Localization.GetText("user.imported", "name", Path.GetFileNameWithoutExtension(path)) : "Imported"
            : Localization.IsReady ? Localization.GetText(refusedId) : refusedId);
    }

    private void SetStatus(string text)
    {
        if (StatusText == null)
        {
            return;
        }

        StatusText.Value = text;
        var width = StatusText.GetComponent<RectTransform>()!.Size.X;
        for (StatusText.FontSize = 22f; StatusText.PreferredWidth > width && StatusText.FontSize > 14f; StatusText.FontSize -= 1f)
        {
        }
    }

    /// <summary>From a played user level back to this page.</summary>
    public static void ReturnFromPlay(Runtime runtime)
    {
        VexaController.Instance?.DisableInput();
        PanelFade.Show(() => AppController.Instance?.StartRoutine(EditorScreen.Swap(runtime, Global.SceneGame, () =>
        {
            VexaController.Instance?.EnableInput();
            Of(runtime)?.Open(() => ScreenStack.Of(runtime).Open<UIMainMenuController>());
        })), 0);
    }

    private Entity BuildRow(UserLevelEntry entry, int index, int slot)
    {
        var runtime = Runtime;
        var row = Ui(runtime, "Row " + entry.Name, list!.Transform, new Vector2(0.5f, 1), new Vector2(0, -(RowHeight / 2f) - (slot * RowHeight)), new Vector2(490, RowHeight - 8f));
        var back = row.Entity.AddComponent<Image>();
        back.Sprite = SpriteArt.RoundedPanel;
        back.Color = entry.State == UserLevelState.Broken ? ScreenArt.Sand : Color.White;
        back.RaycastTarget = false;
        LevelThumbnail.Build(runtime, row.Transform, new Vector2(9 + (LevelThumbnail.Size.X / 2f), 0), entry.Document);
        var name = Ui(runtime, "Name", row.Transform, new Vector2(0, 0.5f), new Vector2(172, 16), new Vector2(150, 30));
        Label(name, entry.Name.Length > 13 ? entry.Name[..12] + ".." : entry.Name, 22, SpriteArt.Outline).Alignment = TextAlignment.Left;
        var state = Ui(runtime, "State", row.Transform, new Vector2(0, 0.5f), new Vector2(172, -6), new Vector2(150, 22));
        var stateText = Label(state, "", 18, entry.State == UserLevelState.Broken ? ScreenArt.Coral : SpriteArt.Outline);
        stateText.Alignment = TextAlignment.Left;
        stateText.Value = entry.State switch
        {
            UserLevelState.Broken => Localization.IsReady ? Localization.GetText("user.broken") : "Broken",
            UserLevelState.Draft => Localization.IsReady ? Localization.GetText("user.draft") : "Draft",
            _ => new string('★', entry.Stars) + new string('☆', 3 - entry.Stars),
        };
        if (entry.State == UserLevelState.Finished)
        {
            stateText.Value = "";
            for (var s = 0; s < 3; s++)
            {
                var star = Ui(runtime, "Star", row.Transform, new Vector2(0, 0.5f), new Vector2(108 + (s * 22), -6), new Vector2(20, 20));
                var image = star.Entity.AddComponent<Image>();
                image.Sprite = s < entry.Stars ? ScreenArt.StarFull : ScreenArt.StarEmpty;
                image.RaycastTarget = false;
            }
        }

        if (entry.Author != null)
        {
            var author = Ui(runtime, "Author", row.Transform, new Vector2(0, 0.5f), new Vector2(172, -26), new Vector2(150, 20));
            var by = entry.Author.Length > 18 ? entry.Author[..17] + ".." : entry.Author;
            Label(author, Localization.IsReady ? Localization.GetText("user.author", "name", by) : by, 16, SpriteArt.Outline).Alignment = TextAlignment.Left;
        }

        if (entry.State != UserLevelState.Broken)
        {
            RowButton(row, "Play " + slot, "user.play", 283, ScreenArt.Green, () => Play(index));
            RowButton(row, "Edit " + slot, "user.edit", 357, ScreenArt.Blue, () => Edit(index));
            RowButton(row, "Share " + slot, "user.share", 431, ScreenArt.Orange, () => Share(index));
        }

        RowButton(row, "Delete " + slot, "", 479, ScreenArt.Coral, () => AskDelete(index), 22f).GetComponentInChildren<Text>()!.Value = "X";
        return row.Entity;
    }

    private ButtonEx RowButton(RectTransform row, string name, string textId, float x, Color colour, Action action, float width = 72f)
    {
        var button = PillButton(Runtime, row.Transform, name, textId, Vector2.Zero, new Vector2(width, 56), colour);
        var rect = button.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 0.5f);
        rect.AnchoredPosition = new Vector2(x, 0);
        button.GetComponentInChildren<Text>()!.FontSize = 18;
        button.OnClick.AddListener(() => action());
        Buttons[name] = button;
        return button;
    }
}
