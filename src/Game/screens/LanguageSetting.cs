using System.Globalization;
using Engine.Core;
using Ostra;
using Tintrill.Progress;

namespace Tintrill.Screens;

/// <summary>
/// The player's language: on the first start the system's language when the game has it (English
/// otherwise), then whatever the player chose, kept in the store under <see cref="StoreKey"/> as the
/// language's code ("en", "de").
/// </summary>
public static class LanguageSetting
{
    public const string StoreKey = "language";

    public const string FallbackCode = "en";

    /// <summary>Applies the stored language, or on the first start picks one from <paramref name="system"/> (default: the user's UI culture) and stores it.</summary>
    public static void Apply(CultureInfo? system = null)
    {
        if (Localization.instance is not { languages.Length: > 0 } loc)
        {
            return;
        }

        var stored = SecurePrefs.IsInitialized ? SecurePrefs.GetString(StoreKey) : "";
        var index = IndexOfCode(loc, stored);
        if (index < 0)
        {
            if (stored.Length > 0)
            {
                Log.Warning($"The stored language \"{stored}\" is not one of the game's; the system's language is used.");
            }

            index = ForCulture(loc, system ?? CultureInfo.CurrentUICulture);
            Remember(loc.languages[index].Code);
        }

        Localization.ChangeLanguage(index);
        Log.Info($"Language: {loc.languages[index].Name}");
    }

    /// <summary>Switches to the next language, applies it to everything on screen and stores it.</summary>
    public static void Next()
    {
        // Without texts (a damaged table) there is nothing to switch to.
        if (Localization.instance is not { languages.Length: > 0 })
        {
            return;
        }

        Localization.NextLanguage();
        Remember(Localization.GetCurrentLanguageCode());
    }

    /// <summary>Switches to the language of <paramref name="code"/> and stores it; an unknown code changes nothing.</summary>
    public static void Switch(string code)
    {
        if (Localization.instance is not { } loc || IndexOfCode(loc, code) is var index && index < 0)
        {
            return;
        }

        Localization.ChangeLanguage(index);
        Remember(code);
    }

    /// <summary>The language of <paramref name="culture"/> or its parents; else English; else the first.</summary>
    public static int ForCulture(Localization loc, CultureInfo culture)
    {
        var index = IndexOfCode(loc, culture.TwoLetterISOLanguageName);
        if (index < 0)
        {
            index = IndexOfCode(loc, FallbackCode);
        }

        return Math.Max(0, index);
    }

    private static int IndexOfCode(Localization loc, string code) =>
        code.Length == 0 ? -1 : Array.FindIndex(loc.languages, l => string.Equals(l.Code, code, StringComparison.OrdinalIgnoreCase));

    private static void Remember(string code)
    {
        if (SecurePrefs.IsInitialized && code.Length > 0)
        {
            SecurePrefs.SetString(StoreKey, code);
        }
    }
}
