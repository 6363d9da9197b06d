/*
 * Checks how the language is chosen at start: a stored choice comes first, then the system's
 * language, then English. Apply plays the part of a game start, while Next and Switch are the
 * player's changes, which are stored too. Localization and the store are static, so the
 * constructor sets up a fresh store and registers the texts for each case, and Dispose resets the
 * store.
 */
using System.Globalization;
using Engine.Core;
using Ostra;
using Tintrill.Progress;
using Tintrill.Screens;

namespace Game.Tests.Screens;

[Collection("SecurePrefs")]
public sealed class LanguageSettingTest : IDisposable
{
    private readonly HeadlessHost host = new();

    public LanguageSettingTest()
    {
        Progress.StoreFiles.FreshStore();
        LocalizationContent.Register(host.Runtime);
    }

    public void Dispose() => SecurePrefs.ResetForTests();

    /// <summary>
    /// The language part of the culture decides, not the region, so de-AT gives Deutsch. French is
    /// not among the game's languages and falls back to English.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "Deutsch")]
    [InlineData("de-AT", "Deutsch")]
    [InlineData("en-GB", "English")]
    [InlineData("fr-FR", "English")]
    [InlineData("", "English")]
    public void The_first_start_takes_the_systems_language_or_English_and_stores_it(string culture, string shown)
    {
        LanguageSetting.Apply(CultureInfo.GetCultureInfo(culture));
        Assert.Equal(shown, Localization.GetCurrentLanguageName());
        // What is stored is the language's code, such as "de", not the name shown to the player.
        Assert.Equal(Localization.GetCurrentLanguageCode(), SecurePrefs.GetString(LanguageSetting.StoreKey));
    }

    [Fact]
    public void A_chosen_language_outlives_the_next_start_whatever_the_system_says()
    {
        LanguageSetting.Apply(CultureInfo.GetCultureInfo("en-US"));
        LanguageSetting.Next();
        Assert.Equal("Deutsch", Localization.GetCurrentLanguageName());

        // A second host with the store left untouched stands for a restart. The system still says
        // English, so only the stored choice can give Deutsch.
        var next = new HeadlessHost();
        LocalizationContent.Register(next.Runtime);
        LanguageSetting.Apply(CultureInfo.GetCultureInfo("en-US"));
        Assert.Equal("Deutsch", Localization.GetCurrentLanguageName());

        LanguageSetting.Switch("en");
        Assert.Equal("en", SecurePrefs.GetString(LanguageSetting.StoreKey));
    }

    [Fact]
    public void A_stored_language_the_game_lacks_is_replaced_by_the_systems_with_a_warning()
    {
        SecurePrefs.SetString(LanguageSetting.StoreKey, "tlh");
        using var log = Log.Capture();
        LanguageSetting.Apply(CultureInfo.GetCultureInfo("de-CH"));
        Assert.Equal("Deutsch", Localization.GetCurrentLanguageName());
        Assert.Contains("The stored language \"tlh\" is not one of the game's; the system's language is used.", log.Messages(LogLevel.Warning));
        // The unknown code is overwritten, so the next start finds one that the game has.
        Assert.Equal("de", SecurePrefs.GetString(LanguageSetting.StoreKey));
    }

    [Fact]
    public void Without_any_language_the_switch_and_the_start_change_nothing()
    {
        var bare = new HeadlessHost();
        // An empty Localization takes the place of the texts registered by the constructor,
        // leaving no language to choose or step to.
        LocalizationContent.Use(bare.Runtime, new Localization());
        LanguageSetting.Apply(CultureInfo.GetCultureInfo("de-DE"));
        LanguageSetting.Next();
        LanguageSetting.Switch("de");
        Assert.False(SecurePrefs.HasKey(LanguageSetting.StoreKey));
        // With no texts loaded, a lookup hands back its key.
        Assert.Equal("menu.music", Localization.GetText("menu.music"));
    }
}
