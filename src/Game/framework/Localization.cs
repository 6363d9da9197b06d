using System.Text.RegularExpressions;
using Engine.Core;

namespace Ostra;

/// <summary>
/// The game's texts in every language: one table per language mapping a text id to its text and a
/// font-size factor. The asset registers itself with its runtime when it is loaded (<see cref="OnLoaded"/>);
/// every lookup goes through the static operations, which use the loaded asset of the running game.
/// Switching the language refreshes every live <see cref="LocalizedText"/>.
/// </summary>
public sealed partial class Localization
{
    /// <summary>The warning of a lookup whose id the current table lacks.</summary>
    public const string MissingIdWarning = "String with ID {0} does not exist.";

    /// <summary>Current language's table; built by <see cref="ChangeLanguage(int)"/>.</summary>
    private Dictionary<string, Item> itemDict = new(StringComparer.Ordinal);

    private Runtime? runtime;

    /// <summary>The index that <see cref="NextLanguage"/> cycles through and <see cref="GetCurrentLanguageName"/> reports.</summary>
    public int CurrentLanguage;

#pragma warning disable IDE1006 // a public field in lower case: its PascalCase name is the static list of the languages' names
    public Language[] languages = [];
#pragma warning restore IDE1006

    /// <summary>Two braces, a name of word characters, two braces: {{name}}.</summary>
    public static Regex dataRegex => Placeholder();

    /// <summary>The localization of the running game, or null when none is loaded.</summary>
    public static Localization? instance => Runtime.Current?.GetService<Localization>();

    public static bool IsReady => instance != null;

    /// <summary>Raised after every change of language, with the runtime whose texts changed, for texts that are no <see cref="LocalizedText"/>.</summary>
    public static event Action<Runtime>? LanguageChanged;

    /// <summary>Names of all languages in table order; null when no localization is loaded.</summary>
    public static string[]? Languages => instance?.languages.Select(l => l.Name).ToArray();

    /// <summary>Makes this asset the current localization of <paramref name="owner"/> and switches to its first language.</summary>
    public void OnLoaded(Runtime owner)
    {
        runtime = owner;
        owner.SetService(this);
        if (languages.Length > 0)
        {
            SwitchTo(0);
        }
    }

    /// <summary>Takes this asset out of its runtime (the asset's destruction).</summary>
    public void Unload()
    {
        if (runtime?.GetService<Localization>() == this)
        {
            runtime.SetService<Localization>(null);
        }

        runtime = null;
    }

    public static void ChangeLanguage(int index) => Require().SwitchTo(index);

    /// <summary>Switches to the first language named exactly <paramref name="name"/>, or to the first language when none is.</summary>
    public static void ChangeLanguage(string name)
    {
        var loc = Require();
        loc.SwitchTo(Math.Max(0, loc.IndexOf(name)));
    }

    public static void NextLanguage()
    {
        var loc = Require();
        var next = loc.CurrentLanguage + 1;
        loc.SwitchTo(next >= loc.languages.Length ? 0 : next);
    }

    public static string GetCurrentLanguageName() => Require().languages[Require().CurrentLanguage].Name;

    /// <summary>The language code ("en", "de") of the current language.</summary>
    public static string GetCurrentLanguageCode() => Require().languages[Require().CurrentLanguage].Code;

    /// <summary>Whether the first language's table holds <paramref name="id"/>, whatever language is current.</summary>
    public static bool HasID(string id) => instance is { languages.Length: > 0 } loc && loc.languages[0].Dictionary.ContainsKey(id);

    /// <summary>Whether the first language's text of <paramref name="id"/> has a placeholder.</summary>
    public static bool IsDataRequired(string id) =>
        instance is { languages.Length: > 0 } loc && loc.languages[0].Dictionary.TryGetValue(id, out var item) && dataRegex.IsMatch(item.Text);

    /// <summary>The text of <paramref name="id"/> in the current language with its placeholders filled from <paramref name="data"/>; the id itself, with a warning, when the table lacks it.</summary>
    public static string GetText(string id, IReadOnlyDictionary<string, string>? data = null)
    {
        if (instance is not { } loc)
        {
            // A game without its texts keeps running and shows the ids.
            Log.Warning(LocalizedText.NoLocalizationWarning);
            return id;
        }

        return Lookup(loc.itemDict, id, data);
    }

    /// <summary>The text of <paramref name="id"/> with one placeholder filled.</summary>
    public static string GetText(string id, string key, string value) => GetText(id, new Dictionary<string, string>(1, StringComparer.Ordinal) { [key] = value });

    public static string GetText(string id, int languageIndex, IReadOnlyDictionary<string, string>? data = null) =>
        Lookup(Require().TableOf(languageIndex), id, data);

    /// <summary>The font-size factor of <paramref name="id"/> in the current language; 1 when the id is not there.</summary>
    public static float GetScale(string id) => instance is { } loc && loc.itemDict.TryGetValue(id, out var item) ? item.Scale : 1f;

    public static float GetScale(string id, int languageIndex) => Require().TableOf(languageIndex).TryGetValue(id, out var item) ? item.Scale : 1f;

    /// <summary>Fills the placeholders of <paramref name="text"/>: a name <paramref name="data"/> lacks gives the empty text.</summary>
    public static string Fill(string text, IReadOnlyDictionary<string, string>? data)
    {
        if (data == null || !text.Contains("{{", StringComparison.Ordinal))
        {
            return text;
        }

        return dataRegex.Replace(text, m => data.TryGetValue(m.Groups[1].Value, out var value) ? value : "");
    }

    /// <summary>Index of the first language named exactly <paramref name="name"/>, or −1.</summary>
    public int IndexOf(string name) => Array.FindIndex(languages, l => string.Equals(l.Name, name, StringComparison.Ordinal));

    private static string Lookup(Dictionary<string, Item> table, string id, IReadOnlyDictionary<string, string>? data)
    {
        if (!table.TryGetValue(id, out var item))
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, MissingIdWarning, id));
            return id;
        }

        return Fill(item.Text, data);
    }

    private static Localization Require() =>
        instance ?? throw new InvalidOperationException("No localization is loaded in this game.");

    private Dictionary<string, Item> TableOf(int index)
    {
        if ((uint)index >= (uint)languages.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {languages.Length} languages.");
        }

        return languages[index].Dictionary;
    }

    private void SwitchTo(int index)
    {
        itemDict = TableOf(index);

        // The current language follows every switch, so that its name and the next switch agree with what shows.
        CurrentLanguage = index;
        if (runtime == null)
        {
            return;
        }

        foreach (var text in runtime.FindObjectsOfType<LocalizedText>())
        {
            text.Refresh(-1);
        }

        LanguageChanged?.Invoke(runtime);
    }

    [GeneratedRegex(@"\{\{(\w+)\}\}", RegexOptions.CultureInvariant)]
    private static partial Regex Placeholder();

    /// <summary>One language: its display name, its code ("en", "de") and its texts in order.</summary>
    public sealed class Language
    {
        public string Name = "";

        public string Code = "";

        public Item[] Items = [];

        /// <summary>A new map from id to item on every read; a later item with the same id replaces an earlier one.</summary>
        public Dictionary<string, Item> Dictionary
        {
            get
            {
                var map = new Dictionary<string, Item>(Items.Length, StringComparer.Ordinal);
                foreach (var item in Items)
                {
                    map[item.Id] = item;
                }

                return map;
            }
        }
    }

    /// <summary>One text: its id, the text (which may hold placeholders) and its font-size factor.</summary>
    public sealed class Item
    {
        public string Id = "";

        public string Text = "";

        public float Scale = 1f;
    }
}
