using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.UI;

namespace Ostra;

/// <summary>
/// Shows the text of <see cref="ID"/> in the current language on the UI text element of its entity:
/// placeholders filled from <see cref="data"/>, the case rule applied and the font size scaled by the
/// language's factor (the template's size is the size for factor 1). Refreshes when it first runs, every
/// time it is enabled and whenever the language changes.
/// </summary>
public sealed class LocalizedText : Component
{
    public const string NoLocalizationWarning = "Localization instance does not exist, please put assign one to an object in the scene.";

    /// <summary>The factor applied last; 0 means none yet.</summary>
    public float LastScale;

    public Text? Text;

    /// <summary>The font size this component wrote last; −1 before the first write.</summary>
    private float writtenSize = -1f;

    public string ID = "";

#pragma warning disable IDE1006 // a public field in lower case: its PascalCase name is its type's
    public TextCase textCase;
#pragma warning restore IDE1006

    /// <summary>The placeholder values of the element's text.</summary>
#pragma warning disable IDE1006 // a public field in lower case: its PascalCase name is its nested type's
    public Data[] data = [];
#pragma warning restore IDE1006

    public enum TextCase
    {
        NormalCase = 0,
        UpperCase = 1,
        LowerCase = 2,
    }

    /// <summary>
    /// Adds localization to a text element: shows <paramref name="id"/> with the given placeholder values.
    /// The element's font size is the size for factor 1; a size set later becomes the new one.
    /// </summary>
    public static LocalizedText Attach(Text element, string id, params Data[] values)
    {
        var localized = element.Entity.AddComponent<LocalizedText>();
        localized.Text = element;
        localized.ID = id;
        localized.data = values;
        if (localized.IsActiveAndEnabled)
        {
            localized.Refresh(-1);
        }

        return localized;
    }

    /// <summary>
    /// Fills one placeholder of the element's localized text; an element without localization, or a game
    /// without texts, shows <paramref name="fallback"/>.
    /// </summary>
    public static void Show(Text element, string key, string value, string fallback)
    {
        if (Localization.IsReady && element.GetComponent<LocalizedText>() is { } localized)
        {
            localized.SetData(key, value);
        }
        else
        {
            element.Value = fallback;
        }
    }

    /// <summary>The id an author would give a text: lower case, blanks as "_".</summary>
    public static string IdFromText(string value) => value.ToLowerInvariant().Replace(' ', '_').Trim();

    /// <summary>Sets one placeholder's value (adding it when new) and refreshes.</summary>
    public void SetData(string key, string value)
    {
        var index = Array.FindIndex(data, d => d.key == key);
        if (index >= 0)
        {
            if (data[index].value == value)
            {
                return;
            }

            data[index] = new Data(key, value);
        }
        else
        {
            data = [.. data, new Data(key, value)];
        }

        Refresh(-1);
    }

    /// <summary>Shows another id (same placeholders) and refreshes.</summary>
    public void SetID(string id)
    {
        if (ID != id)
        {
            ID = id;
            Refresh(-1);
        }
    }

    /// <summary>The defaults an author gets when adding the component: the element on the same entity and an id made from its text.</summary>
    public void Reset()
    {
        Text = GetComponent<Text>();
        ID = Text != null ? IdFromText(Text.Value) : "";
    }

    public void Refresh() => Refresh(-1);

    /// <summary>Shows the text in <paramref name="language"/> (−1: the current language).</summary>
    public void Refresh(int language)
    {
        if (LastScale == 0f)
        {
            LastScale = 1f;
        }

        if (string.IsNullOrEmpty(ID))
        {
            return;
        }

        Dictionary<string, string>? map = null;
        if (data.Length > 0)
        {
            map = new Dictionary<string, string>(data.Length, StringComparer.Ordinal);
            foreach (var record in data)
            {
                // A repeated key is an authoring mistake: Add throws.
                map.Add(record.key, record.value);
            }
        }

        if (!Localization.IsReady)
        {
            Log.Warning(NoLocalizationWarning);
            return;
        }

        var value = language == -1 ? Localization.GetText(ID, map) : Localization.GetText(ID, language, map);
        var factor = language == -1 ? Localization.GetScale(ID) : Localization.GetScale(ID, language);
        value = ApplyCase(value, textCase, CultureOf(language));
        Text ??= GetComponent<Text>();
        if (Text == null)
        {
            return;
        }

        Text.Value = value;

        // A size set by someone else since our last write is the new size for factor 1.
        if (writtenSize >= 0f && Text.FontSize != writtenSize)
        {
            LastScale = 1f;
        }

        Text.FontSize = ScaledSize(Text.FontSize, LastScale, factor);
        writtenSize = Text.FontSize;
        LastScale = factor;
    }

    /// <summary>Undoes <paramref name="previous"/> and applies <paramref name="factor"/>, each step to whole points (halves to even).</summary>
    public static float ScaledSize(float size, float previous, float factor)
    {
        var unscaled = MathF.Round(size / previous, MidpointRounding.ToEven);
        return MathF.Round(factor * unscaled, MidpointRounding.ToEven);
    }

    /// <summary>Changes the case of the words, leaving rich-text tags as written.</summary>
    public static string ApplyCase(string value, TextCase rule, CultureInfo culture)
    {
        if (rule == TextCase.NormalCase)
        {
            return value;
        }

        var sb = new StringBuilder(value.Length);
        var i = 0;
        while (i < value.Length)
        {
            var tag = value[i] == '<' ? value.IndexOf('>', i) : -1;
            if (tag > i)
            {
                sb.Append(value, i, tag - i + 1);
                i = tag + 1;
                continue;
            }

            var end = value.IndexOf('<', i + 1);
            var run = value.AsSpan(i, (end < 0 ? value.Length : end) - i).ToString();
            sb.Append(rule == TextCase.UpperCase ? run.ToUpper(culture) : run.ToLower(culture));
            i += run.Length;
        }

        return sb.ToString();
    }

    protected override void OnEnable()
    {
        Text ??= GetComponent<Text>();
        Refresh(-1);
    }

    protected override void Start()
    {
        Text ??= GetComponent<Text>();
        Refresh(-1);
    }

    private static CultureInfo CultureOf(int language)
    {
        var loc = Localization.instance;
        var index = language == -1 ? loc?.CurrentLanguage ?? 0 : language;
        var code = loc != null && (uint)index < (uint)loc.languages.Length ? loc.languages[index].Code : "";
        try
        {
            return code.Length > 0 ? CultureInfo.GetCultureInfo(code) : CultureInfo.InvariantCulture;
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }

    /// <summary>One placeholder value: {{key}} becomes <see cref="value"/>.</summary>
    public readonly record struct Data(string key, string value);
}
