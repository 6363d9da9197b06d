using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Vexa;

namespace Tintrill.Platform;

/// <summary>
/// Our stand-in for the phone's native message box: a modal panel with a title, a message and buttons,
/// opened as a window through <see cref="WindowManager"/> (so it stacks above every screen, and opens
/// and closes when the manager's queue runs, after the frame's updates). A dimmed backdrop takes every
/// press until a button is chosen; a button closes the box and then runs its action. A box with a
/// dismiss action also closes on a press of the backdrop.
/// </summary>
public sealed class NativeDialog : Window
{
    public const string WindowName = "NativeDialog";

    private readonly List<Button> buttons = [];
    private readonly List<Action?> actions = [];
    private Action? onDismiss;
    private bool closing;

    public string Title { get; private set; } = "";

    public string Message { get; private set; } = "";

    public IReadOnlyList<string> ButtonLabels { get; private set; } = [];

    /// <summary>The buttons of the box, in the order given.</summary>
    public IReadOnlyList<Button> Buttons => buttons;

    /// <summary>The box on screen, or null.</summary>
    public static NativeDialog? Open(Runtime runtime) => runtime.GetService<NativeDialog>() is { IsAlive: true, closing: false } d ? d : null;

    /// <summary>Shows a box with one button.</summary>
    public static void Show(Runtime runtime, string title, string message, string button, Action? onButton) =>
        Show(runtime, title, message, [(button, onButton)]);

    /// <summary>Shows a box with its buttons side by side, once the window queue runs; a box already open is closed first.</summary>
    public static void Show(Runtime runtime, string title, string message, IReadOnlyList<(string Label, Action? Action)> buttons, Action? onDismiss = null)
    {
        Open(runtime)?.Close();
        Log.Info($"Dialog \"{title}\": {message}");
        var path = WindowManager.TemplatePath + WindowName;
        if (!runtime.Assets.HasTemplate(path))
        {
            runtime.Assets.RegisterTemplate(path, BuildTemplate);
        }

        var choices = buttons.ToArray();
        WindowManager.LoadWindow(WindowName, window =>
        {
            var dialog = (NativeDialog)window;
            dialog.onDismiss = onDismiss;
            dialog.Build(title, message, choices);
            runtime.SetService(dialog);
        });
    }

    /// <summary>Chooses a button as a press on it would: closes the box, then runs the button's action.</summary>
    public void Choose(int index)
    {
        var action = actions[index];
        Close();
        action?.Invoke();
    }

    /// <summary>Closes the box without a choice, as a press on the backdrop of a dismissible box does.</summary>
    public void Dismiss()
    {
        var action = onDismiss;
        Close();
        action?.Invoke();
    }

    public void Close()
    {
        if (closing)
        {
            return;
        }

        closing = true;
        if (Runtime.GetService<NativeDialog>() == this)
        {
            Runtime.SetService<NativeDialog>(null);
        }

        WindowManager.UnloadWindow(this, null);
    }

    /// <summary>The window's template: a root canvas above the screens, scaled to keep the layout whole.</summary>
    private static void BuildTemplate(Entity root)
    {
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().Mode = ScreenMatchMode.Expand;
        root.AddComponent<NativeDialog>().AllCanvas = [canvas];
    }

    private void Build(string title, string message, IReadOnlyList<(string Label, Action? Action)> choices)
    {
        Title = title;
        Message = message;
        ButtonLabels = choices.Select(c => c.Label).ToArray();

        // The backdrop catches presses so nothing under the box reacts while it is open.
        var backdrop = Element("Backdrop", Transform);
        backdrop.Stretch();
        var dim = backdrop.Entity.AddComponent<Image>();
        dim.Sprite = SpriteArt.Square;
        dim.Color = new Color(0.1f, 0.07f, 0.05f, 0.45f);
        if (onDismiss != null)
        {
            var outside = backdrop.Entity.AddComponent<Button>();
            outside.TargetGraphic = dim;
            outside.PressedTint = Color.White;
            outside.OnClick.AddListener(Dismiss);
        }

        var panel = Element("Panel", Transform);
        panel.SizeDelta = new Vector2(420, 300);
        var panelImage = panel.Entity.AddComponent<Image>();
        panelImage.Sprite = SpriteArt.RoundedPanel;
        panelImage.Color = Color.FromHex("#fff6e5");

        AddText("Title", panel.Transform, "<b>" + title + "</b>", 40, new Vector2(0, -24), 56);
        AddText("Message", panel.Transform, message, 28, new Vector2(0, -96), 80);

        var width = 360f / choices.Count;
        for (var i = 0; i < choices.Count; i++)
        {
            var rect = Element("Button " + choices[i].Label, panel.Transform);
            rect.AnchorMin = new Vector2(0.5f, 0);
            rect.AnchorMax = new Vector2(0.5f, 0);
            rect.Pivot = new Vector2(0.5f, 0);
            rect.AnchoredPosition = new Vector2(-180 + (width * (i + 0.5f)), 26);
            rect.SizeDelta = new Vector2(MathF.Min(200, width - 16), 84);
            var image = rect.Entity.AddComponent<Image>();
            image.Sprite = SpriteArt.RoundedPanel;
            image.Color = Color.FromHex("#5fbf5a");
            var button = rect.Entity.AddComponent<Button>();
            button.TargetGraphic = image;
            var index = i;
            button.OnClick.AddListener(() => Choose(index));
            buttons.Add(button);
            actions.Add(choices[i].Action);

            var label = Element("Label", rect.Transform);
            label.Stretch();
            var text = label.Entity.AddComponent<Text>();
            text.Value = "<b>" + choices[i].Label + "</b>";
            text.FontSize = choices.Count > 2 ? 26 : 34;
            text.Color = Color.White;
            text.OutlineWidth = 2.5f;
        }
    }

    private void AddText(string name, Transform parent, string value, float size, Vector2 at, float height)
    {
        var rect = Element(name, parent);
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.AnchoredPosition = at;
        rect.SizeDelta = new Vector2(-40, height);
        var text = rect.Entity.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = SpriteArt.Outline;
    }

    private RectTransform Element(string name, Transform parent) =>
        Runtime.CreateEntity(name, parent).AddComponent<RectTransform>();
}
