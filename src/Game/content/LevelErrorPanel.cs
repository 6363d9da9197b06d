using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Ostra;
using Tintrill.Screens;
using Tintrill.Shell;
using Vexa.UI;

namespace Tintrill.Content;

/// <summary>
/// The friendly panel of a level that cannot start or had to stop (<see cref="GameController.LevelError"/>):
/// one plain sentence (the technical reason is in the log) and a row of buttons, "Skip level" and "Retry";
/// hidden otherwise. Other screens add their own buttons to the row with <see cref="AddButton"/>.
/// </summary>
public sealed class LevelErrorPanel : Component
{
    public const string StartFailedTextId = "error.level.start";
    public const string StoppedTextId = "error.level.stopped";

    private const float ButtonHeight = 76f;
    private const float ButtonGap = 16f;

    private readonly List<ButtonEx> buttons = [];
    private string? shown;
    private bool subscribed;

    public Entity? panel;

    public Text? message;

    /// <summary>Where the buttons sit, spread evenly over its width.</summary>
    public RectTransform? buttonRow;

    public IReadOnlyList<ButtonEx> Buttons => buttons;

    public ButtonEx? ButtonSkip { get; set; }

    public ButtonEx? ButtonRetry { get; set; }

    /// <summary>Back to the menu; shown only when the game has a menu to go back to.</summary>
    public ButtonEx? ButtonMenu { get; set; }

    /// <summary>The sentence the player reads, in the current language.</summary>
    public string MessageId => GameController.Instance is { IsLevelStopped: true } ? StoppedTextId : StartFailedTextId;

    /// <summary>Adds a pill button with a localized label to the row; the row lays its buttons out again.</summary>
    public ButtonEx AddButton(string name, string textId, Color color, Action onClick)
    {
        var rect = Runtime.CreateEntity(name, buttonRow?.Transform ?? Transform).AddComponent<RectTransform>();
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
        var error = GameController.Instance?.LevelError;
        if (error == shown)
        {
            return;
        }

        shown = error;
        ShowMessage();
        ButtonMenu?.Entity.SetActive(AppController.Instance?.MenuController != null);
        panel?.SetActive(error != null);
    }

    private void OnLanguageChanged(Runtime changed)
    {
        if (changed == Runtime)
        {
            ShowMessage();
        }
    }

    private void ShowMessage()
    {
        if (message != null && shown != null)
        {
            var sentence = Localization.GetText(MessageId);
            message.Value = Wrap(sentence, message.FontSize, message.RectTransform.Size.X, Runtime.GetService<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance);
        }
    }

    private void LayOutButtons()
    {
        var width = buttonRow?.Size.X ?? 0f;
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

    /// <summary>Breaks the text at blanks so that no line is wider than <paramref name="width"/>; a word longer than that gets a line of its own, and a path is broken after its separators.</summary>
    public static string Wrap(string text, float fontSize, float width, ITextMeasurer measurer)
    {
        var result = new StringBuilder(text.Length + 8);
        var lineStart = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (result.Length > lineStart)
            {
                var candidate = result.ToString(lineStart, result.Length - lineStart) + " " + word;
                if (measurer.MeasureWidth(candidate, fontSize, 0, false) > width)
                {
                    result.Append('\n');
                    lineStart = result.Length;
                }
                else
                {
                    result.Append(' ');
                }
            }

            if (result.Length == lineStart && measurer.MeasureWidth(word, fontSize, 0, false) > width)
            {
                AppendLongWord(result, word, ref lineStart, fontSize, width, measurer);
            }
            else
            {
                result.Append(word);
            }
        }

        return result.ToString();
    }

    /// <summary>A word wider than a line (a folder's path) is broken after those of its separators that let each piece fit.</summary>
    private static void AppendLongWord(StringBuilder result, string word, ref int lineStart, float fontSize, float width, ITextMeasurer measurer)
    {
        var rest = word.AsSpan();
        while (measurer.MeasureWidth(rest, fontSize, 0, false) > width)
        {
            // The longest piece that fits, else the first piece on a line of its own.
            var cut = 0;
            var first = 0;
            for (var i = rest.Length - 2; i > 0 && cut == 0; i--)
            {
                if (rest[i] is '/' or '\\')
                {
                    first = i + 1;
                    cut = measurer.MeasureWidth(rest[..(i + 1)], fontSize, 0, false) <= width ? i + 1 : 0;
                }
            }

            cut = cut > 0 ? cut : first;

            if (cut == 0)
            {
                break;
            }

            result.Append(rest[..cut]).Append('\n');
            lineStart = result.Length;
            rest = rest[cut..];
        }

        result.Append(rest);
    }
}
