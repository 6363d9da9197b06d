using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Ostra;
using Tessel;
using Tintrill.Content;
using Tintrill.Items;
using Tintrill.Kinds;
using Tintrill.Platform;
using Tintrill.Screens;
using Tintrill.Shell;
using Vexa;
using Vexa.UI;
using static Tintrill.Screens.ScreenSceneParts;

namespace Tintrill.Editor;

/// <summary>
/// The level editor's scene ("Editor", loaded over the application scene like the game): the level in
/// the same fitted world box as every level, drawn by the real item templates, a palette of tools and a
/// row of actions. Every press in the level goes to the <see cref="EditorModel"/>; the level is drawn
/// again from the model's document whenever it changes. Portrait windows have the palette above the
/// level and the actions below; wide ones have them left and right.
/// </summary>
public sealed class EditorScreen : Component
{
    public const string SceneName = "Editor";
    public const int SortingOrder = 40;
    public const float WideAspect = 1.1f;
    public const float StatusFontSize = 24f;

    private static readonly Color ToolColour = ScreenArt.Blue;
    private static readonly Color ActiveColour = ScreenArt.Orange;
    private static readonly Color ActionColour = ScreenArt.Green;

    private readonly List<(ItemKind? Tool, Image Image)> toolButtons = [];
    private readonly List<RectTransform> paletteRow = [];
    private readonly List<RectTransform> actionRow = [];
    private readonly List<Vector2> stroke = [];
    private Vector2 laidOutFor;
    private int shownRevision = -1;
    private bool pressed;
    private Vector2 pressWorld;
    private Vector3 selectionStart;
    private bool modelTaken;

    public EditorModel Model { get; private set; } = null!;

    public Canvas? Canvas { get; private set; }

    /// <summary>The level as drawn: a stage holding the document's items.</summary>
    public Stage? Preview { get; private set; }

    public Text? StatusText { get; private set; }

    public Text? InkText { get; private set; }

    public Slider? InkSlider { get; private set; }

    public Image? ColourSwatch { get; private set; }

    public Text? CountText { get; private set; }

    public Text? GridText { get; private set; }

    /// <summary>The buttons by name ("Undo", "Test", "Tool Pipe" …), for the tests' clicks.</summary>
    public Dictionary<string, ButtonEx> Buttons { get; } = new(StringComparer.Ordinal);

    public LineRenderer? OutlineLine { get; private set; }

    public LineRenderer? SelectionRing { get; private set; }

    public bool IsWide { get; private set; }

    public static EditorScreen? Current(Runtime runtime) =>
        (runtime.Scenes.GetLoadedScene(SceneName) ?? runtime.Scenes.GetLoadedScene(SampleScene))?.FindComponent<EditorScreen>(true);

    public const string SampleScene = "editor-sample";

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(SceneName, Build);
        runtime.Scenes.Register(SampleScene, scene =>
        {
            var state = EditorState.Of(runtime);
            state.Model = null;
            state.Sample = true;
            Build(scene);
        });
    }

    /// <summary>"Create" on the menu: the level in the works, or an empty one; behind the menu's fade.</summary>
    public static void Open(Runtime runtime, byte[]? document = null, string? filePath = null)
    {
        var state = EditorState.Of(runtime);
        if (document != null || state.Model == null)
        {
            state.Model = new EditorModel(runtime, document) { FilePath = filePath };
        }

        void Load() => runtime.Scenes.LoadSceneAdditive(SceneName);
        if (AppController.Instance?.MenuController is { IsVisible: true } menu)
        {
            menu.Hide(Load);
        }
        else
        {
            Load();
        }
    }

    public static void Build(Scene scene)
    {
        var runtime = scene.Runtime;
        GameView.Build(scene);
        var screen = runtime.CreateEntity("Editor", null, scene).AddComponent<EditorScreen>();
        screen.BuildLines(scene);
        screen.BuildCanvas(scene);
        PanelFade.Hide(null, 0);
    }

    /// <summary>Whether the screen has taken its level (in its first frame: items are made outside a scene's build).</summary>
    public bool IsReady => modelTaken;

    protected override void Start()
    {
        var state = EditorState.Of(Runtime);
        Model = state.Model ??= new EditorModel(Runtime);
        if (state.Sample)
        {
            state.Sample = false;
            BuildSample(Model);
        }

        modelTaken = true;
        InkSlider?.SetValueWithoutNotify(Model.Ink);
        Model.Changed += MarkChanged;
        RebuildPreview();
        Refresh();
    }

    /// <summary>A level half built: a pipe, a post, a cup, a raised ground point, an outline being drawn.</summary>
    private void BuildSample(EditorModel model)
    {
        model.Place(ItemKinds.Pipe, [new Vector2(-2.5f, 3.25f)]);
        model.Place(ItemKinds.Block, [new(-3.75f, -4.25f), new(-3.25f, -4.25f), new(-3.25f, -0.25f), new(-3.75f, -0.25f)]);
        model.Colour = Palette.Blue;
        model.Place(ItemKinds.Cup, [new Vector2(2.25f, -3.25f)]);
        model.Place(ItemKinds.Ground, [new Vector2(-1f, -3.5f)]);
        model.Tool = ItemKinds.Block;
        stroke.AddRange([new(1f, -4.25f), new(1.5f, -4.25f), new(1.5f, -2.25f), new(1.1f, -2.1f)]);
        ShowOutline();
    }

    // ---- the actions, as the buttons call them ----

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

    public void Share()
    {
        if (Model.FilePath == null)
        {
            Model.Tell("editor.status.share_unsaved");
            return;
        }

        Model.Tell(FileSharing.For(Runtime).Share(Model.FilePath) switch
        {
            (true, true) => "editor.status.shared",
            (true, false) => "editor.status.shared_no_folder",
            (false, true) => "editor.status.shared_no_clipboard",
            _ => "editor.status.share_failed",
        }, ("folder", Path.GetDirectoryName(Path.GetFullPath(Model.FilePath))!));
    }

    /// <summary>Back to the menu; the level in the works is let go (a saved one is in the user levels).</summary>
    public void LeaveForMenu()
    {
        var runtime = Runtime;
        EditorState.Of(runtime).Model = null;
        var own = Entity.Scene.Name;
        PanelFade.Show(() => AppController.Instance?.StartRoutine(Swap(runtime, own, () => AppController.Instance?.MenuController?.Show())), 0);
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

    // ---- the frame ----

    protected override void Update()
    {
        if (!modelTaken)
        {
            return;
        }

        if (Canvas != null && Canvas.CanvasSize != laidOutFor)
        {
            laidOutFor = Canvas.CanvasSize;
            Layout(laidOutFor);
            Refresh();
        }

        var keys = Runtime.Keyboard;
        if (keys.ControlHeld && keys.Down(Key.Z))
        {
            Model.Undo();
        }
        else if (keys.ControlHeld && keys.Down(Key.Y))
        {
            Model.Redo();
        }
        else if (keys.Down(Key.Delete))
        {
            Model.DeleteSelected();
        }

        var pointer = Runtime.Pointer;
        var camera = Camera.MainOf(Runtime);
        if (camera == null || PanelFade.Instance is { IsFading: true })
        {
            return;
        }

        var world = camera.ScreenToWorld(pointer.Position);
        var inBox = MathF.Abs(world.X) <= EditorModel.ViewHalf.X && MathF.Abs(world.Y) <= EditorModel.ViewHalf.Y;
        if (pointer.Down && inBox && !UiSystem.Of(Runtime).IsPointerOverUI())
        {
            Press(world);
        }
        else if (pointer.Held && pressed)
        {
            Drag(world);
        }

        if (pointer.Up && pressed)
        {
            pressed = false;
            Release(world);
        }
    }

    protected override void LateUpdate()
    {
        if (!modelTaken)
        {
            return;
        }

        if (shownRevision != Model.Revision)
        {
            RebuildPreview();
        }
    }

    protected override void OnDestroy()
    {
        if (modelTaken)
        {
            Model.Changed -= MarkChanged;
        }

        base.OnDestroy();
    }

    private void Press(Vector2 world)
    {
        pressed = true;
        pressWorld = world;
        stroke.Clear();
        stroke.Add(world);
        if (Model.Tool == null)
        {
            Model.Select(world);
            selectionStart = PreviewItem(Model.Selected)?.Transform.Position ?? Vector3.Zero;
        }
    }

    private void Drag(Vector2 world)
    {
        if (Model.Tool is { Gesture: KindGesture.Outline })
        {
            if (Vector2.Distance(stroke[^1], world) >= 0.1f)
            {
                stroke.Add(world);
                ShowOutline();
            }
        }
        else if (Model.Tool == null && PreviewItem(Model.Selected) is { } item && Model.SelectedOffers(KindHandles.Move))
        {
            var offset = Model.Snapped(new Vector2(selectionStart.X, selectionStart.Y) + (world - pressWorld)) - new Vector2(selectionStart.X, selectionStart.Y);
            item.Transform.Position = selectionStart + new Vector3(offset, 0);
            PlaceRing();
        }
    }

    private void Release(Vector2 world)
    {
        if (Model.Tool is { Gesture: KindGesture.Outline } drawn)
        {
            stroke.Add(world);
            Model.Place(drawn, stroke);
            stroke.Clear();
            ShowOutline();
        }
        else if (Model.Tool is { } kind)
        {
            Model.Place(kind, [world]);
        }
        else if (Model.SelectedOffers(KindHandles.Move))
        {
            Model.MoveSelected(world - pressWorld);
        }
    }

    private void MarkChanged() => Refresh();

    private Entity? PreviewItem(int index)
    {
        var t = Preview?.Transform;
        return t != null && index >= 0 && index < t.ChildCount ? t.GetChild(index).Entity : null;
    }

    /// <summary>Draws the level again from the document: a fresh stage with its items, as the game reads it.</summary>
    private void RebuildPreview()
    {
        if (Preview != null)
        {
            Runtime.DestroyImmediate(Preview.Entity);
        }

        var document = Model.Document;
        Preview = Runtime.CreateEntity("Editor Stage", null, Entity.Scene).AddComponent<Stage>();
        Preview.Initialize(null);
        try
        {
            Preview.Deserialize(document, (template, parent) => Runtime.Assets.Instantiate(Stage.ItemsPath + template, parent)?.GetComponent<Item>());
            Preview.Ready();
        }
        catch (StageDocumentException e)
        {
            Log.Error("The level being edited cannot be shown: " + e.Message);
        }

        shownRevision = Model.Revision;
        PlaceRing();
    }

    private void BuildLines(Scene scene)
    {
        var outline = Runtime.CreateEntity("Editor Outline", null, scene).AddComponent<LineRenderer>();
        outline.StartWidth = outline.EndWidth = 0.08f;
        outline.StartColor = outline.EndColor = Color.FromHex("#5a3a1e");
        outline.SortingLayerName = "Pencil";
        OutlineLine = outline;
        var ring = Runtime.CreateEntity("Editor Selection", null, scene).AddComponent<LineRenderer>();
        ring.StartWidth = ring.EndWidth = 0.06f;
        ring.StartColor = ring.EndColor = ActiveColour;
        ring.Loop = true;
        ring.SortingLayerName = "Pencil";
        SelectionRing = ring;
    }

    private void ShowOutline()
    {
        if (OutlineLine == null)
        {
            return;
        }

        OutlineLine.Loop = stroke.Count > 2;
        OutlineLine.PositionCount = stroke.Count;
        for (var i = 0; i < stroke.Count; i++)
        {
            OutlineLine.SetPosition(i, stroke[i]);
        }
    }

    private void PlaceRing()
    {
        if (SelectionRing == null)
        {
            return;
        }

        var item = PreviewItem(Model.Selected);
        if (item == null || !Model.SelectedOffers(KindHandles.Ring))
        {
            SelectionRing.PositionCount = 0;
            return;
        }

        const int n = 24;
        var centre = new Vector2(item.Transform.Position.X, item.Transform.Position.Y);
        SelectionRing.PositionCount = n;
        for (var i = 0; i < n; i++)
        {
            var a = i * MathF.Tau / n;
            SelectionRing.SetPosition(i, centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.85f));
        }
    }

    private void BuildCanvas(Scene scene)
    {
        var runtime = Runtime;
        var root = runtime.CreateEntity("Editor Canvas", null, scene);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>().Mode = ScreenMatchMode.Expand;
        root.AddComponent<ButtonPressFeedback>();
        Canvas = canvas;

        // The selection, then one tool per kind that has one, in the kinds' order.
        (string Name, string Text, ItemKind? Tool)[] tools =
        [
            ("Tool Select", "editor.tool.select", null),
            .. ItemKinds.All.Where(k => k.Gesture != KindGesture.None).Select(k => ("Tool " + k.Name, k.ToolText, (ItemKind?)k)),
        ];
        foreach (var (name, text, tool) in tools)
        {
            var button = Button(root.Transform, name, text, ToolColour, paletteRow, () => SetTool(tool));
            if (tool?.Icon is { } icon)
            {
                AddIcon(button, icon);
            }

            toolButtons.Add((tool, button.GetComponent<Image>()!));
        }

        var colour = Button(root.Transform, "Colour", "editor.colour", ScreenArt.Cream, paletteRow, NextColour);
        var swatch = Ui(runtime, "Swatch", colour.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34, 34));
        ColourSwatch = swatch.Entity.AddComponent<Image>();
        ColourSwatch.Sprite = SpriteArt.Circle;
        ColourSwatch.RaycastTarget = false;
        colour.GetComponentInChildren<Text>()!.Entity.SetActive(false);
        CountText = Button(root.Transform, "Count", "editor.count", ToolColour, paletteRow, NextCount).GetComponentInChildren<Text>();

        // The count's label shows the count itself, written on every refresh.
        CountText!.GetComponent<LocalizedText>()!.Enabled = false;
        Button(root.Transform, "Caption Text", "editor.caption_next", ToolColour, paletteRow, NextCaption);
        Button(root.Transform, "Copy", "editor.copy", ToolColour, paletteRow, CopyWonLevel);

        Button(root.Transform, "Undo", "editor.undo", ActionColour, actionRow, () => Model.Undo());
        Button(root.Transform, "Redo", "editor.redo", ActionColour, actionRow, () => Model.Redo());
        Button(root.Transform, "Rotate Left", "editor.rotate_left", ActionColour, actionRow, () => Model.RotateSelected(45f));
        Button(root.Transform, "Rotate Right", "editor.rotate_right", ActionColour, actionRow, () => Model.RotateSelected(-45f));
        Button(root.Transform, "Delete", "editor.delete", ScreenArt.Coral, actionRow, () => Model.DeleteSelected());
        GridText = Button(root.Transform, "Grid", "editor.grid_on", ActionColour, actionRow, ToggleGrid).GetComponentInChildren<Text>();
        Button(root.Transform, "Test", "editor.test", ScreenArt.Gold, actionRow, Test);
        Button(root.Transform, "Save", "editor.save", ScreenArt.Gold, actionRow, () => Save());
        Button(root.Transform, "Share", "editor.share", ActionColour, actionRow, Share);
        Button(root.Transform, "Menu", "editor.menu", ScreenArt.Coral, actionRow, LeaveForMenu);

        // The ink budget: a slider with its value beside it.
        var gauge = Ui(runtime, "Ink Slider", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230, 34));
        var slider = PillBar(runtime, gauge);
        slider.MinValue = EditorModel.MinInk;
        slider.MaxValue = EditorModel.MaxInk;
        slider.OnValueChanged += v => Model.SetInk(v);
        InkSlider = slider;
        var inkLabel = Ui(runtime, "Ink Label", gauge.Transform, new Vector2(0.5f, 1), new Vector2(0, 20), new Vector2(300, 36));
        InkText = Label(inkLabel, "", 24, Color.White, outline: 2.5f);

        var status = Ui(runtime, "Status", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 70));
        StatusText = Label(status, "", StatusFontSize, Color.White, outline: 2.5f);
    }

    /// <summary>A kind's icon in the top right corner of its tool's button, over the label.</summary>
    private void AddIcon(ButtonEx button, string sprite)
    {
        var icon = Ui(Runtime, "Icon", button.Transform, new Vector2(1, 1), new Vector2(-14, -14), new Vector2(24, 24)).Entity.AddComponent<Image>();
        icon.Sprite = sprite;
        icon.RaycastTarget = false;
    }

    private ButtonEx Button(Transform parent, string name, string textId, Color colour, List<RectTransform> row, Action action)
    {
        var button = PillButton(Runtime, parent, name, textId, Vector2.Zero, new Vector2(96, 54), colour);
        var rect = button.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        button.GetComponentInChildren<Text>()!.FontSize = 20;
        button.OnClick.AddListener(() => action());
        row.Add(rect);
        Buttons[name] = button;
        return button;
    }

    /// <summary>Portrait: the palette in rows above the level, the actions, budget and status below. Wide: in columns beside it.</summary>
    private void Layout(Vector2 size)
    {
        IsWide = size.X > size.Y * WideAspect;
        var slider = InkSlider!.GetComponent<RectTransform>()!;
        var status = StatusText!.GetComponent<RectTransform>()!;
        const float w = 100f;
        const float h = 58f;
        if (IsWide)
        {
            // Beside the world box (as wide as it is tall × 11/13), two columns a side.
            var side = (size.X / 2f) - (size.Y * 11f / 13f / 2f);
            var left = -(size.X / 2f) + (side / 2f);
            var right = -left;
            Grid(paletteRow, new Vector2(left, 0), 2, w, h);
            Grid(actionRow, new Vector2(right, 60), 2, w, h);
            slider.AnchoredPosition = new Vector2(right, -(size.Y / 2f) + 120);
            status.AnchoredPosition = new Vector2(0, (size.Y / 2f) - 36);
            status.SizeDelta = new Vector2(size.Y * 11f / 13f, 64);
        }
        else
        {
            var top = (size.Y / 2f) - 50f;
            var bottom = -(size.Y / 2f) + 50f;
            Grid(paletteRow, new Vector2(0, top - (h / 2f)), 5, w + 4, h);
            Grid(actionRow, new Vector2(0, bottom + (h / 2f)), 5, w + 4, h);
            slider.AnchoredPosition = new Vector2(0, bottom + (2 * h) + 20);
            status.AnchoredPosition = new Vector2(0, top - (2 * h) - 30);
            status.SizeDelta = new Vector2(size.X - 20f, 64);
        }
    }

    /// <summary>Lays a row of buttons out in a grid of <paramref name="columns"/> round a centre.</summary>
    private static void Grid(List<RectTransform> items, Vector2 centre, int columns, float w, float h)
    {
        var rows = (items.Count + columns - 1) / columns;
        for (var i = 0; i < items.Count; i++)
        {
            var (row, col) = (i / columns, i % columns);
            var inRow = Math.Min(columns, items.Count - (row * columns));
            items[i].AnchoredPosition = centre + new Vector2((col - ((inRow - 1) / 2f)) * w, (((rows - 1) / 2f) - row) * h);
        }
    }

    /// <summary>The palette and the labels follow the model.</summary>
    private void Refresh()
    {
        foreach (var (tool, image) in toolButtons)
        {
            image.Color = tool == Model.Tool ? ActiveColour : ToolColour;
        }

        if (ColourSwatch != null)
        {
            ColourSwatch.Color = AppController.Instance?.ColorTemplate?.GetColorFromName(Model.Colour) ?? Color.White;
        }

        if (CountText != null)
        {
            CountText.Value = Model.PipeCount < 0 ? Text("editor.endless") : Text("editor.drops", ("count", Model.PipeCount.ToString(CultureInfo.CurrentCulture)));
        }

        if (GridText?.GetComponent<LocalizedText>() is { } grid)
        {
            grid.ID = Model.Snap ? "editor.grid_on" : "editor.grid_off";
            grid.Refresh(-1);
        }

        if (InkSlider != null && MathF.Abs(InkSlider.Value - Model.Ink) > 0.01f)
        {
            InkSlider.SetValueWithoutNotify(Model.Ink);
        }

        if (InkText != null)
        {
            InkText.Value = Text("editor.ink", ("ink", Num(Model.Ink)));
        }

        if (Buttons.TryGetValue("Undo", out var undo))
        {
            undo.Interactable = Model.CanUndo;
        }

        if (Buttons.TryGetValue("Redo", out var redo))
        {
            redo.Interactable = Model.CanRedo;
        }

        if (StatusText != null)
        {
            StatusText.Value = Model.Status is { } status ? Text(status.Id, status.Data) : Text("editor.status.start");
            FitStatus();
        }

        PlaceRing();
    }

    /// <summary>A status too wide for its box is broken at the blank nearest its middle, and made smaller if it still does not fit.</summary>
    private void FitStatus()
    {
        var text = StatusText!;
        var box = text.GetComponent<RectTransform>()!.Size;
        text.FontSize = StatusFontSize;
        if (text.PreferredWidth <= box.X)
        {
            return;
        }

        var value = text.Value;
        var middle = value.Length / 2;
        var blank = -1;
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] == ' ' && (blank < 0 || Math.Abs(i - middle) < Math.Abs(blank - middle)))
            {
                blank = i;
            }
        }

        if (blank > 0)
        {
            text.Value = value[..blank] + "\n" + value[(blank + 1)..];
        }

        while ((text.PreferredWidth > box.X || text.PreferredHeight > box.Y) && text.FontSize > 14f)
        {
            text.FontSize -= 1f;
        }
    }

    private static string Text(string id, params (string Name, string Value)[] data)
    {
        var values = data.ToDictionary(d => d.Name, d => d.Value, StringComparer.Ordinal);
        return Localization.IsReady ? Localization.GetText(id, values) : id;
    }

    private static string Num(float v) => v.ToString("0.#", CultureInfo.CurrentCulture);
}
