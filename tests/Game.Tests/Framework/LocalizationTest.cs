/*
 * Exercises localized labels on a headless host: placeholders, language switches, font size
 * factors, letter case and the behaviour without a table. The constructor installs a small table
 * of three languages in the host's runtime, and Element builds a label under a canvas and attaches
 * an id to it. From then on a static language change refreshes the live labels, while a change to
 * a label's own fields takes effect on Refresh. xUnit builds a new instance for each test, so each
 * starts with its own host in the first language.
 */
using Engine.Core;
using Engine.UI;
using Ostra;

namespace Game.Tests.Framework;

public class LocalizationTest
{
    /// <summary>
    /// Columns have the indices 0, 1 and 2. The "title" row has the factors 1, 1.5 and 0.75, and
    /// "only_en" leaves the other two cells empty.
    /// </summary>
    private const string Table = """
        @languages | English | Deutsch | Test
        @codes     | en      | de      | xx
        hello      | Hello {{name}}!   | Hallo {{name}}!  | Hi {{name}}
        title      | <b>Level Complete!</b> | [1.5]<b>Level geschafft!</b> | [0.75]T
        only_en    | Only English |  |
        """;

    private readonly HeadlessHost host = new();
    private readonly Localization loc;

    public LocalizationTest()
    {
        loc = LocalizationTable.Parse(Table);
        LocalizationContent.Use(host.Runtime, loc);
    }

    /// <summary>
    /// The size is set before Attach, because Attach takes the size it finds as the one for factor
    /// 1 and scales from there.
    /// </summary>
    private LocalizedText Element(string id, float size = 40f, params LocalizedText.Data[] data)
    {
        var root = host.Runtime.CreateEntity("Canvas");
        root.AddComponent<Canvas>();
        var entity = host.Runtime.CreateEntity("Label", root.Transform);
        entity.AddComponent<RectTransform>();
        var text = entity.AddComponent<Text>();
        text.FontSize = size;
        return LocalizedText.Attach(text, id, data);
    }

    /// <summary>
    /// A null data array means that nothing is passed, and the placeholder stays as written; data
    /// under another name still counts as data, and the placeholder becomes empty. An unknown id is
    /// shown itself. A null warning means that none may be logged.
    /// </summary>
    public static TheoryData<string, string[]?, string, string?> TextCases => new()
    {
        { "hello", ["name", "Ann"], "Hello Ann!", null },
        { "hello", ["other", "Ann"], "Hello !", null },
        { "hello", null, "Hello {{name}}!", null },
        { "nope", ["name", "Ann"], "nope", "String with ID nope does not exist." },
        { "only_en", null, "Only English", null },
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void A_text_fills_its_placeholders_and_a_missing_id_shows_itself_with_one_warning(string id, string[]? data, string shown, string? warning)
    {
        using var log = Log.Capture();
        var element = Element(id, data: data == null ? [] : [new LocalizedText.Data(data[0], data[1])]);
        Assert.Equal(shown, element.Text!.Value);
        var warnings = log.Messages(LogLevel.Warning).ToArray();
        Assert.Equal(warning == null ? [] : [warning], warnings);
    }

    [Theory]
    [InlineData(40f, "Deutsch", 60f)]
    [InlineData(41f, "Deutsch", 62f)] // 61.5 rounds to the even 62
    [InlineData(43f, "Deutsch", 64f)] // 64.5 rounds to the even 64
    [InlineData(40f, "Test", 30f)]
    [InlineData(40f, "English", 40f)]
    public void The_font_size_scales_by_the_language_factor_and_comes_back_without_compounding(float size, string language, float scaled)
    {
        var element = Element("title", size);
        Localization.ChangeLanguage(language);
        Assert.Equal(scaled, element.Text!.FontSize);
        // The return must give the exact starting size, not one worked back from the rounded
        // value: 41 shows as 62, and 62 / 1.5 would be about 41.3.
        Localization.ChangeLanguage("English");
        Assert.Equal(size, element.Text.FontSize);
    }

    [Fact]
    public void A_font_size_set_after_the_text_was_localized_is_the_new_size_for_factor_1()
    {
        Localization.ChangeLanguage("Deutsch");
        var element = Element("title", 40f);
        Assert.Equal(60f, element.Text!.FontSize);
        // A size set from outside replaces the base of 40, so the refresh gives 30 * 1.5 = 45 and
        // not 60 * 1.5, and English then shows 30.
        element.Text.FontSize = 30f;
        element.Refresh();
        Assert.Equal(45f, element.Text.FontSize);
        Localization.ChangeLanguage("English");
        Assert.Equal(30f, element.Text.FontSize);
    }

    [Fact]
    public void Switching_languages_refreshes_live_texts_cycles_and_falls_back_to_the_first()
    {
        var hello = Element("hello", data: new LocalizedText.Data("name", "Ann"));
        Localization.ChangeLanguage("Deutsch");
        Assert.Equal("Hallo Ann!", hello.Text!.Value);
        Assert.Equal("Deutsch", Localization.GetCurrentLanguageName());

        // From index 1 to 2, and the next call wraps round to 0.
        Localization.NextLanguage();
        Assert.Equal("Hi Ann", hello.Text.Value);
        Localization.NextLanguage();
        Assert.Equal("English", Localization.GetCurrentLanguageName());

        Localization.ChangeLanguage("deutsch"); // names match exactly
        Assert.Equal("Hello Ann!", hello.Text.Value);

        // A disabled text catches up when it is enabled again.
        hello.Entity.SetActive(false);
        Localization.ChangeLanguage(1);
        hello.Entity.SetActive(true);
        Assert.Equal("Hallo Ann!", hello.Text.Value);
    }

    [Fact]
    public void An_index_out_of_range_is_refused_and_changes_nothing()
    {
        // Moves off the first language, so that a refused call which reset the language would be
        // noticed.
        Localization.ChangeLanguage(1);
        // Three languages have the indices 0 to 2, so 3 is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => Localization.ChangeLanguage(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => Localization.GetText("hello", -2, null));
        Assert.Equal("Deutsch", Localization.GetCurrentLanguageName());
        Assert.Equal("Hallo {{name}}!", Localization.GetText("hello"));
    }

    [Fact]
    public void Ids_and_placeholders_are_judged_on_the_first_language_and_other_languages_can_be_asked_directly()
    {
        // The third language is current here, so the answers for index 1 below show that a direct
        // question does not depend on the current language.
        Localization.ChangeLanguage(2);
        Assert.True(Localization.HasID("title"));
        Assert.False(Localization.HasID("nope"));
        Assert.True(Localization.IsDataRequired("hello"));
        Assert.False(Localization.IsDataRequired("title"));
        Assert.False(Localization.IsDataRequired("nope"));
        Assert.Equal("Hallo Bo!", Localization.GetText("hello", 1, new Dictionary<string, string> { ["name"] = "Bo" }));
        Assert.Equal(1.5f, Localization.GetScale("title", 1));
        // An unknown id has the neutral factor 1, which leaves a font size as it is.
        Assert.Equal(1f, Localization.GetScale("nope"));
        Assert.Equal(["English", "Deutsch", "Test"], Localization.Languages!);
    }

    [Theory]
    [InlineData(LocalizedText.TextCase.UpperCase, "<b>LEVEL COMPLETE!</b>")]
    [InlineData(LocalizedText.TextCase.LowerCase, "<b>level complete!</b>")]
    [InlineData(LocalizedText.TextCase.NormalCase, "<b>Level Complete!</b>")]
    public void The_case_rule_changes_the_words_and_leaves_the_markup(LocalizedText.TextCase rule, string shown)
    {
        var element = Element("title");
        element.textCase = rule;
        // The case rule is read when the text is built, so setting it on an attached label needs a
        // refresh.
        element.Refresh();
        Assert.Equal(shown, element.Text!.Value);
    }

    [Fact]
    public void A_repeated_placeholder_key_is_an_authoring_mistake()
    {
        var element = Element("hello");
        // Assigning the pairs is accepted; the clash shows only when Refresh gathers them by key.
        element.data = [new("name", "A"), new("name", "B")];
        Assert.Throws<ArgumentException>(() => element.Refresh());
    }

    [Fact]
    public void Without_a_localization_texts_warn_and_keep_what_they_show()
    {
        // Building this host makes its runtime the current one. That is why GetText below returns
        // the bare id, although the table of the other host knows "hello".
        var bare = new HeadlessHost();
        using var log = Log.Capture();
        var entity = bare.Runtime.CreateEntity("Label");
        var text = entity.AddComponent<Text>();
        text.Value = "as built";
        LocalizedText.Attach(text, "hello");
        Assert.Equal("as built", text.Value);
        Assert.Contains(LocalizedText.NoLocalizationWarning, log.Messages(LogLevel.Warning));
        Assert.Equal("hello", Localization.GetText("hello"));
        // Hands the current runtime back to the host of this test class.
        host.Runtime.MakeCurrent();
    }

    [Fact]
    public void An_authored_element_gets_an_id_made_of_its_text()
    {
        // Letters become lower case and each blank an underscore, including those at the ends,
        // while punctuation stays.
        Assert.Equal("level_complete!", LocalizedText.IdFromText("Level Complete!"));
        Assert.Equal("_ink_left_", LocalizedText.IdFromText(" Ink left "));
    }
}
