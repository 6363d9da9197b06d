using Engine.Core;
using Engine.Rendering;

namespace Ostra;

/// <summary>
/// Loads the game's text table (the resource "Texts.txt" of the game assembly, written in
/// src/Game/content) as the runtime's localization, and hands every character of every language to the
/// font's glyph set.
/// </summary>
public static class LocalizationContent
{
    public const string AssetPath = "Localization/Texts";

    public const string ResourceName = "Tintrill.Texts.txt";

    // The shipped table is the same for every game of the process: parsed once, its languages shared by
    // every game's own asset (nothing changes a table's languages or texts once parsed). Each game still
    // has its own asset, with its own current language and lookup table.
    private static readonly Lazy<Localization.Language[]?> Shipped = new(() => ParseShipped()?.languages);

    /// <summary>Registers the asset, loads it and makes it the current localization of <paramref name="runtime"/>.</summary>
    public static Localization Register(Runtime runtime)
    {
        runtime.Assets.RegisterAsset(AssetPath, ReadShipped);
        var localization = runtime.Assets.Load<Localization>(AssetPath)!;
        Use(runtime, localization);
        return localization;
    }

    /// <summary>Makes <paramref name="localization"/> the runtime's current one and adds its characters to the glyph set.</summary>
    public static void Use(Runtime runtime, Localization localization)
    {
        var glyphs = GlyphSet.Of(runtime);
        foreach (var language in localization.languages)
        {
            glyphs.AddText(language.Name);
            foreach (var item in language.Items)
            {
                glyphs.AddText(item.Text);
            }
        }

        localization.OnLoaded(runtime);
    }

    /// <summary>The shipped table, parsed; empty (with an error in the log) when the resource is missing.</summary>
    public static Localization ReadShipped()
    {
        if (Shipped.Value is not { } languages)
        {
            Log.Error($"The text table \"{ResourceName}\" is missing from the game; the game shows text ids instead of texts.");
            return new Localization();
        }

        return new Localization { languages = languages };
    }

    /// <summary>The shipped table parsed afresh, its faults logged as every parse logs them; null when the resource is missing.</summary>
    public static Localization? ParseShipped()
    {
        using var stream = typeof(LocalizationContent).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null)
        {
            return null;
        }

        using var reader = new StreamReader(stream);
        return LocalizationTable.Parse(reader.ReadToEnd(), "Texts.txt");
    }
}
