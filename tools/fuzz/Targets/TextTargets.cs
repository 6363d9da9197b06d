using Engine.Core;
using Ostra;
using Tintrill.Platform;
using Tintrill.Services;

namespace Tintrill.Fuzz;

/// <summary>
/// Readers of text that refuse nothing by throwing: mistakes are logged and skipped, or the defaults
/// stand. services.json and remote-config.json through their parsers, the text table through its parser
/// and into a game as its localization, every text looked up in every language.
/// </summary>
internal static class TextTargets
{
    private static readonly Dictionary<string, string> Placeholders = new(StringComparer.Ordinal) { ["level"] = "12", ["folder"] = "/data" };

    private static HeadlessHost? textsHost;

    public static void ParseServices(byte[] json) => VexaSettings.Parse(Decoding.Text(json));

    public static void ParseRemoteConfig(byte[] json)
    {
        var mediation = new AdMediation();
        mediation.LoadConfig(Decoding.Text(json), AdMediation.ConfigFileName);
        foreach (var id in mediation.Variables.Keys)
        {
            _ = mediation.GetVariable(id, "");
        }
    }

    public static void LoadTexts(byte[] table)
    {
        var runtime = (textsHost ??= new HeadlessHost()).Runtime;
        runtime.MakeCurrent();
        var localization = LocalizationTable.Parse(Decoding.Text(table), "Texts.txt");
        LocalizationContent.Use(runtime, localization);
        try
        {
            for (var language = 0; language < localization.languages.Length; language++)
            {
                Localization.ChangeLanguage(language);
                _ = Localization.GetCurrentLanguageName() + Localization.GetCurrentLanguageCode();
                foreach (var item in localization.languages[language].Items)
                {
                    _ = Localization.GetText(item.Id, Placeholders);
                    _ = Localization.GetScale(item.Id);
                    _ = Localization.IsDataRequired(item.Id);
                }
            }

            if (localization.languages.Length > 0)
            {
                Localization.NextLanguage();
            }
        }
        finally
        {
            localization.Unload();
        }
    }

    public static IEnumerable<Seed> ShippedTexts(string root)
    {
        yield return new Seed("Texts", File.ReadAllBytes(Path.Combine(root, "src", "Game", "content", "Texts.txt")));
    }
}
