using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Rendering;
using Ostra;
using Tessel;

namespace Tintrill.Items;

/// <summary>
/// A tutorial caption shown in the level as world text, with its wording and typography in its payload.
/// The payload's English wording names the caption's text in the localization (<see cref="CaptionId"/>),
/// so the caption shows in the player's language and follows a change of language at once.
/// </summary>
public class TutorialGuide : Item, ISerializableItem
{
    /// <summary>Line advance of a caption without extra spacing, in line heights.</summary>
    public const float BaseLineAdvance = 1.1f;

    public TextRenderer CaptionText = null!;

#pragma warning disable IDE1006 // a public field in lower case: its PascalCase name is its nested type's
    public Data data = new();
#pragma warning restore IDE1006

    public Stage? Stage { get; set; }

    /// <summary>The text shown last (the payload's or its translation).</summary>
    private string shownText = "";

    /// <summary>The localization id of a caption: the id of its text (<see cref="LocalizedText.IdFromText"/>) with its line breaks read as blanks.</summary>
    public static string CaptionId(string text) => LocalizedText.IdFromText(text.Trim().Replace("\r", "", StringComparison.Ordinal).Replace('\n', ' '));

    public void Deserialize(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                data = Parse(text);
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                Log.Error($"The caption payload of \"{Entity.Name}\" cannot be read ({e.Message}); it keeps its current text.");
            }
        }

        Apply();
    }

    public override void OnValidate()
    {
        base.OnValidate();
        Apply();
    }

    public string? Serialize()
    {
        // An edit of the shown text becomes the payload's; a translation on screen never does.
        if (Caption.Text != shownText)
        {
            data.Text = Caption.Text;
        }

        return new StringBuilder()
            .Append("{\"text\":").Append(JsonSerializer.Serialize(data.Text))
            .Append(",\"fontSize\":").Append(Number(data.FontSize))
            .Append(",\"characterSpacing\":").Append(Number(data.CharacterSpacing))
            .Append(",\"lineSpacing\":").Append(Number(data.LineSpacing))
            .Append('}').ToString();
    }

    public void OnStageReady()
    {
    }

    private TextRenderer Caption => CaptionText ??= GetComponentInChildren<TextRenderer>(true)!;

    protected override void OnEnable()
    {
        base.OnEnable();
        Localization.LanguageChanged += OnLanguageChanged;
    }

    protected override void OnDisable()
    {
        Localization.LanguageChanged -= OnLanguageChanged;
        base.OnDisable();
    }

    private void OnLanguageChanged(Runtime changed)
    {
        if (changed == Runtime)
        {
            Apply();
        }
    }

    private void Apply()
    {
        var caption = Caption;
        var id = CaptionId(data.Text);
        var localized = data.Text.Length > 0 && Localization.HasID(id);
        shownText = localized ? Localization.GetText(id) : data.Text;
        caption.Text = shownText;
        caption.FontSize = data.FontSize * (localized ? Localization.GetScale(id) : 1f);
        caption.CharacterSpacing = data.CharacterSpacing;
        // The payload's spacing is extra room between lines in world units; the renderer counts line heights.
        caption.LineSpacing = BaseLineAdvance + (data.FontSize > 0 ? data.LineSpacing / data.FontSize : 0f);
        caption.RichText = true;
        caption.ForceMeshUpdate();
    }

    private static Data Parse(string text)
    {
        using var json = JsonDocument.Parse(text);
        var root = json.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the payload is not a JSON object");
        }

        return new Data
        {
            Text = root.TryGetProperty("text", out var t) ? t.GetString() ?? "" : "",
            FontSize = Field(root, "fontSize"),
            CharacterSpacing = Field(root, "characterSpacing"),
            LineSpacing = Field(root, "lineSpacing"),
        };
    }

    private static float Field(JsonElement e, string key) => e.TryGetProperty(key, out var v) ? v.GetSingle() : 0f;

    private static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The caption's payload: rich text, its font size and spacings in the text's units.</summary>
    public sealed class Data
    {
        public string Text = "";

        public float FontSize;

        public float CharacterSpacing;

        public float LineSpacing;
    }
}
