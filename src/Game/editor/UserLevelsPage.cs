using System.Globalization;
using System.Numerics;
using Engine.Core;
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
/// menu): every file of the user levels' folder, read afresh each time it shows (files copied in appear),
/// with its stars, "Draft" or "Broken"; Play, Edit and Share for each. A broken file is listed, its reason
/// in the log, and cannot be played or opened. Seven levels at a time, with arrows of its own beyond that.
/// </summary>
public sealed class UserLevelsPage : Component, ILevelSelectPage
{
    public const int PerPage = 7;
    public const float RowHeight = 80f;
    public const float EmptyFontSize = 28f;

    private readonly List<Entity> rows = [];
    private RectTransform? list;
    private Entity? root;

    public string TitleId => "user.title";

    public Text? EmptyText { get; private set; }

    /// <summary>What the last Share did.</summary>
    public Text? StatusText { get; private set; }

    public int Page { get; private set; }

    /// <summary>What the page lists, as it showed last.</summary>
    public List<UserLevelEntry> Entries { get; private set; } = [];

    /// <summary>The row buttons of the entries on show, by "Play N", "Edit N", "Share N" (N the row from 0), and "Previous", "Next".</summary>
    public Dictionary<string, ButtonEx> Buttons { get; } = new(StringComparer.Ordinal);

    public bool IsVisible => root is { ActiveInHierarchy: true };

    public static UserLevelsPage? Of(Runtime runtime) => runtime.GetService<UserLevelsPage>();

    /// <summary>Adds the page to the level select, after its chapters.</summary>
    public static UserLevelsPage Build(Scene scene, LevelSelectController select)
    {
        var page = select.Entity.AddComponent<UserLevelsPage>();
        select.ExtraPages.Add(page);
        scene.Runtime.SetService(page);
        return page;
    }

    public void Show(RectTransform area)
    {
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
        text.FontSize = EmptyFontSize;
        text.Value = TextWrap.Wrap(Runtime, text.Value, text.FontSize, box.X);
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
        Entries = levels?.List() ?? [];
        if (StatusText != null)
        {
            StatusText.Value = "";
        }

        foreach (var entry in Entries.Where(e => e.State == UserLevelState.Broken))
        {
            Log.Warning($"User level {Path.GetFileName(entry.FilePath)} is broken: {entry.Problem}");
        }

        Page = Math.Clamp(Page, 0, Math.Max(0, (Entries.Count - 1) / PerPage));
        foreach (var row in rows)
        {
            Runtime.DestroyImmediate(row);
        }

        rows.Clear();
        foreach (var key in Buttons.Keys.Where(k => k.Contains(' ', StringComparison.Ordinal)).ToList())
        {
            Buttons.Remove(key);
        }

        if (EmptyText != null)
        {
            EmptyText.Entity.SetActive(Entries.Count == 0);
            var folder = levels?.Folder ?? "";
            EmptyText.Value = Localization.IsReady ? Localization.GetText("user.empty", "folder", folder) : folder;
            FitEmptyText(EmptyText);
        }

        for (var i = Page * PerPage; i < Math.Min(Entries.Count, (Page + 1) * PerPage); i++)
        {
            rows.Add(BuildRow(Entries[i], i, i - (Page * PerPage)));
        }

        Buttons["Previous"].Entity.SetActive(Page > 0);
        Buttons["Next"].Entity.SetActive((Page + 1) * PerPage < Entries.Count);
    }

    public void Turn(int pages)
    {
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

    public void Share(int index)
    {
        if (index < 0 || index >= Entries.Count || StatusText == null)
        {
            return;
        }

        var id = FileSharing.For(Runtime).Share(Entries[index].FilePath) switch
        {
            (true, true) => "editor.status.shared",
            (true, false) => "editor.status.shared_no_folder",
            (false, true) => "editor.status.shared_no_clipboard",
            _ => "editor.status.share_failed",
        };
        StatusText.Value = Localization.IsReady ? Localization.GetText(id) : id;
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
        var name = Ui(runtime, "Name", row.Transform, new Vector2(0, 0.5f), new Vector2(102, 12), new Vector2(176, 40));
        Label(name, entry.Name.Length > 16 ? entry.Name[..15] + ".." : entry.Name, 26, SpriteArt.Outline).Alignment = TextAlignment.Left;
        var state = Ui(runtime, "State", row.Transform, new Vector2(0, 0.5f), new Vector2(102, -18), new Vector2(176, 30));
        var stateText = Label(state, "", 22, entry.State == UserLevelState.Broken ? ScreenArt.Coral : SpriteArt.Outline);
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
                var star = Ui(runtime, "Star", row.Transform, new Vector2(0, 0.5f), new Vector2(30 + (s * 30), -18), new Vector2(28, 28));
                var image = star.Entity.AddComponent<Image>();
                image.Sprite = s < entry.Stars ? ScreenArt.StarFull : ScreenArt.StarEmpty;
                image.RaycastTarget = false;
            }
        }

        if (entry.State != UserLevelState.Broken)
        {
            RowButton(row, "Play " + slot, "user.play", 230, ScreenArt.Green, () => Play(index));
            RowButton(row, "Edit " + slot, "user.edit", 325, ScreenArt.Blue, () => Edit(index));
        }

        RowButton(row, "Share " + slot, "user.share", 420, ScreenArt.Orange, () => Share(index));
        return row.Entity;
    }

    private void RowButton(RectTransform row, string name, string textId, float x, Color colour, Action action)
    {
        var button = PillButton(Runtime, row.Transform, name, textId, Vector2.Zero, new Vector2(88, 56), colour);
        var rect = button.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 0.5f);
        rect.AnchoredPosition = new Vector2(x, 0);
        button.GetComponentInChildren<Text>()!.FontSize = 22;
        button.OnClick.AddListener(() => action());
        Buttons[name] = button;
    }
}
