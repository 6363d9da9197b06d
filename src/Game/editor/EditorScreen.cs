using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Tessel;
using Tintrill.Content;
using Tintrill.Kinds;
using Tintrill.Screens;
using Ostra;
using Tintrill.Shell;
using Vexa;
using Vexa.UI;

namespace Tintrill.Editor;

/// <summary>
/// The level editor's scene ("Editor", loaded over the application scene like the game): the level in
/// the same fitted world box as every level, drawn by the real item templates, a palette of tools and a
/// row of actions. Every press in the level goes to the <see cref="EditorModel"/>; the level is drawn
/// again from the model's document whenever it changes. Portrait windows have the palette above the
/// level and the actions below; wide ones have them left and right. A screen of the
/// <see cref="ScreenStack"/>: its keys (Ctrl+Z, Ctrl+Y, Delete) and its presses in the level come while
/// it is the first screen there that has the keys.
/// </summary>
public sealed partial class EditorScreen : Component, IStackedScreen
{
    public const string SceneName = "Editor";
    public const int SortingOrder = 40;
    public const float WideAspect = 1.1f;
    public const float StatusFontSize = 24f;

    private static readonly Color ToolColour = ScreenArt.Blue;
    private static readonly Color ActiveColour = ScreenArt.Orange;
    private static readonly Color ActionColour = ScreenArt.Green;
    private static readonly Color SettingColour = Color.FromHex("#9a6fd6");

    private readonly List<(ItemKind? Tool, Image Image)> toolButtons = [];
    private readonly List<RectTransform> paletteRow = [];
    private readonly List<RectTransform> icons = [];
    private readonly List<RectTransform> actionRow = [];
    private readonly List<RectTransform> settingRow = [];
    private readonly List<(ButtonEx Button, Text Label)> settingButtons = [];
    private readonly List<Vector2> stroke = [];
    private Vector2 laidOutFor;
    private int shownRevision = -1;
    private bool pressed;
    private Vector2 pressWorld;
    private Vector3 selectionStart;
    private bool modelTaken;

    /// <summary>
    /// Null until Start runs, despite its type; code that can run earlier has to check modelTaken
    /// first.
    /// </summary>
    public EditorModel Model { get; private set; } = null!;

    public Canvas? Canvas { get; private set; }

    /// <summary>Where Share shows the saved level's code.</summary>
    public ShareCodePanel? SharePanel { get; private set; }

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

    /// <summary>
    /// Looks for the ordinary editor scene first, then the sample one; null when neither is loaded.
    /// </summary>
    public static EditorScreen? Current(Runtime runtime) =>
        (runtime.Scenes.GetLoadedScene(SceneName) ?? runtime.Scenes.GetLoadedScene(SampleScene))?.FindComponent<EditorScreen>(true);

    public const string SampleScene = "editor-sample";

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(SceneName, Build);
        runtime.Scenes.Register(SampleScene, scene =>
        {
            var state = EditorState.Of(runtime);
            // With no model held, Start makes a new one, so the sample is not built on top of a
            // level in the works.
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
        if (ScreenStack.Of(runtime).Get<UIMainMenuController>() is { IsVisible: true } menu)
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
        ScreenStack.Of(runtime).Add(screen, ScreenOrder.Editor);
        screen.BuildLines(scene);
        screen.BuildCanvas(scene);
        PanelFade.Hide(null, 0);
    }

    /// <summary>Whether the screen has taken its level (in its first frame: items are made outside a scene's build).</summary>
    public bool IsReady => modelTaken;

    protected override void Start()
    {
        var state = EditorState.Of(Runtime);
        // The new model is stored back in the state, so the scene loaded after a test finds the
        // same object, with any proof it was given.
        Model = state.Model ??= new EditorModel(Runtime);
        if (state.Sample)
        {
            // Cleared as soon as it is read, so the next ordinary opening gets no sample items.
            state.Sample = false;
            BuildSample(Model);
        }

        modelTaken = true;
        // Set without notifying, since the slider's handler would call SetInk on the model merely
        // because the editor opened.
        InkSlider?.SetValueWithoutNotify(Model.Ink);
        // Subscribed after the sample is built, so its edits do not reach Refresh one by one; the
        // two calls below show the result once.
        Model.Changed += MarkChanged;
        RebuildPreview();
        Refresh();
    }

    /// <summary>A level half built: a pipe, a fan, a switch, a wheel, a seesaw (selected), a post, a cup, a raised ground point, an outline being drawn.</summary>
    private void BuildSample(EditorModel model)
    {
        model.Place(ItemKinds.Pipe, [new Vector2(-2.5f, 3.25f)]);
        model.Place(ItemKinds.Fan, [new Vector2(3.5f, 1f)]);
        model.Place(ItemKinds.Switch, [new Vector2(-0.5f, -3.75f)]);
        model.Place(ItemKinds.Wheel, [new Vector2(2.5f, 4f)]);
        model.Place(ItemKinds.Seesaw, [new Vector2(-1.5f, 1.5f)]);
        model.Place(ItemKinds.Block, [new(-3.75f, -4.25f), new(-3.25f, -4.25f), new(-3.25f, -0.25f), new(-3.75f, -0.25f)]);
        model.Colour = Palette.Blue;
        model.Place(ItemKinds.Cup, [new Vector2(2.25f, -3.25f)]);
        model.Place(ItemKinds.Ground, [new Vector2(-1f, -3.5f)]);
        model.Select(new Vector2(-1.5f, 1.5f));
        model.Tool = ItemKinds.Block;
        stroke.AddRange([new(1f, -4.25f), new(1.5f, -4.25f), new(1.5f, -2.25f), new(1.1f, -2.1f)]);
        ShowOutline();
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

        var pointer = Runtime.Pointer;
        var camera = Camera.MainOf(Runtime);
        if (camera == null || PanelFade.Instance is { IsFading: true })
        {
            return;
        }

        var world = camera.ScreenToWorld(pointer.Position);
        var inBox = MathF.Abs(world.X) <= EditorModel.ViewHalf.X && MathF.Abs(world.Y) <= EditorModel.ViewHalf.Y;
        if (pointer.Down && inBox && !UiSystem.Of(Runtime).IsPointerOverUI() && ScreenStack.Of(Runtime).HasInput(this))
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

    bool IStackedScreen.HasKeys => modelTaken;

    /// <summary>Ctrl+Z undoes, Ctrl+Y redoes, Delete takes the selection away.</summary>
    void IStackedScreen.OnKeys(Keyboard keys)
    {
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
    }

    /// <summary>The editor opens as its scene loads (<see cref="Open(Runtime, byte[], string)"/>); its canvas comes back here.</summary>
    void IStackedScreen.Open()
    {
        if (Canvas != null)
        {
            Canvas.Enabled = true;
        }
    }

    void IStackedScreen.Close()
    {
        if (Canvas != null)
        {
            Canvas.Enabled = false;
        }
    }

    protected override void LateUpdate()
    {
        if (!modelTaken)
        {
            return;
        }

        // Comparing here, after Update, means several changes in one frame cost a single rebuild.
        if (shownRevision != Model.Revision)
        {
            RebuildPreview();
        }
    }

    protected override void OnDestroy()
    {
        // The model can outlive this screen in EditorState and would go on calling Refresh on a
        // destroyed one. If Start never ran there is no model and nothing to detach.
        if (modelTaken)
        {
            Model.Changed -= MarkChanged;
        }

        base.OnDestroy();
    }
}
