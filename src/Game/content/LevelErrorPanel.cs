using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Ostra;
using Tintrill.Screens;
using Vexa.UI;
using Tintrill.Session;

namespace Tintrill.Content;

/// <summary>
/// The friendly panel of a level that cannot start or had to stop (<see cref="ILevelSession.LevelError"/>):
/// one plain sentence (the technical reason is in the log) and a row of buttons, "Skip level" and "Retry";
/// hidden otherwise. Other screens add their own buttons to the row with <see cref="AddButton"/>. It opens
/// and closes through the <see cref="ScreenStack"/> and never takes the keys: the level's own keys (R
/// retries, L the level select) stay with the level beneath it.
/// </summary>
public sealed class LevelErrorPanel : Component, IStackedScreen
{
    public const string StartFailedTextId = "error.level.start";
    public const string StoppedTextId = "error.level.stopped";
    public const string EmptyTextId = "error.level.empty";
    public const string NoPipeTextId = "error.level.no_pipe";
    public const string NoCupTextId = "error.level.no_cup";

    private const float ButtonHeight = 76f;
    private const float ButtonGap = 16f;

    private readonly List<ButtonEx> buttons = [];
    private string? shown;
    private bool subscribed;

    public Entity? Panel;

    public Text? Message;

    /// <summary>Where the buttons sit, spread evenly over its width.</summary>
    public RectTransform? ButtonRow;

    public IReadOnlyList<ButtonEx> Buttons => buttons;

    public ButtonEx? ButtonSkip { get; set; }

    public ButtonEx? ButtonRetry { get; set; }

    /// <summary>Back to the menu; shown only when the game has a menu to go back to.</summary>
    public ButtonEx? ButtonMenu { get; set; }

    /// <summary>The sentence the player reads, in the current language.</summary>
    public string MessageId => LevelSession.Current switch
    {
        { IsLevelStopped: true } => StoppedTextId,
        { LevelErrorTextId: { } id } => id,
        _ => StartFailedTextId,
    };

    /// <summary>Adds a pill button with a localized label to the row; the row lays its buttons out again.</summary>
    public ButtonEx AddButton(string name, string textId, Color color, Action onClick)
    {
        var rect = Runtime.CreateEntity(name, ButtonRow?.Transform ?? Transform).AddComponent<RectTransform>();
        var image = rect.Entity.AddComponent<Image>();
        image.Sprite = ScreenArt.Pill;
        image.Color = color;
        var button = rect.Entity.AddComponent<ButtonEx>();
        button.OnClick.AddListener(onClick);
        var label = Runtime.CreateEntity("Label", rect.Transform).AddComponent<RectTransform>();
        label.AnchorMin = Vector2.Zero;
        label.AnchorMax = Vector2.One;
        label.AnchoredPosition = new Vector2(0, 2);
        var text = label.Entity.AddComponent<Text>();
        text.FontSize = 28;
        text.Color = Color.White;
        text.OutlineWidth = 2.5f;
        text.OutlineColor = SpriteArt.Outline;
        LocalizedText.Attach(text, textId);
        buttons.Add(button);
        LayOutButtons();
        return button;
    }

    protected override void OnEnable()
    {
        if (!subscribed)
        {
            Localization.LanguageChanged += OnLanguageChanged;
            subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        Localization.LanguageChanged -= OnLanguageChanged;
    }

    protected override void LateUpdate()
    {
        var error = LevelSession.Current?.LevelError;
        if (error == shown)
        {
            return;
        }

        shown = error;
        ShowMessage();
        ButtonMenu?.Entity.SetActive(LevelSession.Navigator?.HasMenu == true);
        var stack = ScreenStack.Of(Runtime);
        if (error != null)
        {
            stack.Open(this);
        }
        else
        {
            stack.Close(this);
        }
    }

    bool IStackedScreen.HasKeys => false;

    void IStackedScreen.OnKeys(Keyboard keys)
    {
    }

    void IStackedScreen.Open() => Panel?.SetActive(true);

    void IStackedScreen.Close() => Panel?.SetActive(false);

    private void OnLanguageChanged(Runtime changed)
    {
        if (changed == Runtime)
        {
            ShowMessage();
        }
    }

    private void ShowMessage()
    {
        if (Message != null && shown != null)
        {
            var sentence = Localization.GetText(MessageId);
            Message.Value = TextWrap.Wrap(Runtime, sentence, Message.FontSize, Message.RectTransform.Size.X);
        }
    }

    private void LayOutButtons()
    {
        var width = ButtonRow?.Size.X ?? 0f;
        var each = buttons.Count == 0 ? 0f : (width - (ButtonGap * (buttons.Count - 1))) / buttons.Count;
        for (var i = 0; i < buttons.Count; i++)
        {
            var rect = buttons[i].GetComponent<RectTransform>()!;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0, 0.5f);
            rect.Pivot = new Vector2(0, 0.5f);
            rect.AnchoredPosition = new Vector2(i * (each + ButtonGap), 0);
            rect.SizeDelta = new Vector2(each, ButtonHeight);
        }
    }
}
