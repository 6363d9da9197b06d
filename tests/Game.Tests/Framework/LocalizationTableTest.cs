/*
 * Checks the parser of the text table and the shipped texts it loads. The shipped tests compare
 * the two languages with each other, keep two runtimes apart and look up the characters in the
 * glyph set; the others parse small tables written inline and compare the captured log or the
 * resulting cells. The static Localization calls act on whichever runtime is current, so a test
 * with two hosts must call MakeCurrent before it asks or changes anything.
 */
using Engine.Core;
using Engine.Rendering;
using Ostra;

namespace Game.Tests.Framework;

public class LocalizationTableTest
{
    [Fact]
    public void The_shipped_texts_load_without_a_warning_in_English_and_German_with_the_same_placeholders()
    {
        // Capturing starts before the parse, or the warnings of loading would be missed.
        using var log = Log.Capture();
        var loc = LocalizationContent.ParseShipped()!;
        Assert.Empty(log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));
        Assert.Equal(["English", "Deutsch"], loc.languages.Select(l => l.Name));
        Assert.Equal(["en", "de"], loc.languages.Select(l => l.Code));

        var english = loc.languages[0].Dictionary;
        var german = loc.languages[1].Dictionary;
        Assert.Equal(english.Keys.Order(), german.Keys.Order());
        foreach (var (id, item) in english)
        {
            // Sorted but not made distinct: a translation may reorder its placeholders, yet one
            // used twice must be used twice in both languages.
            string[] Names(string text) => Localization.dataRegex.Matches(text).Select(m => m.Value).Order().ToArray();
            Assert.True(Names(item.Text).SequenceEqual(Names(german[id].Text)), $"'{id}' has other placeholders in German");
        }
    }

    [Fact]
    public void Two_games_share_the_shipped_texts_but_each_keeps_its_own_language()
    {
        var english = new HeadlessHost();
        LocalizationContent.Register(english.Runtime);
        var german = new HeadlessHost();
        LocalizationContent.Register(german.Runtime);
        german.Runtime.MakeCurrent();
        Localization.ChangeLanguage("Deutsch");

        // The change to Deutsch was made while the other runtime was current, so this one must
        // still be at its first language.
        english.Runtime.MakeCurrent();
        Assert.Equal("English", Localization.GetCurrentLanguageName());
        Assert.NotSame(english.Runtime.GetService<Localization>(), german.Runtime.GetService<Localization>());
        german.Runtime.MakeCurrent();
        Assert.Equal("Deutsch", Localization.GetCurrentLanguageName());
    }

    [Fact]
    public void Every_character_of_both_languages_goes_to_the_fonts_glyph_set()
    {
        var host = new HeadlessHost();
        LocalizationContent.Register(host.Runtime);
        var glyphs = GlyphSet.Of(host.Runtime);
        // Values below 32 are control characters such as the line break, which need no glyph.
        // Runes, unlike chars, keep a surrogate pair together as one character.
        var shown = Localization.instance!.languages.SelectMany(l => l.Items).SelectMany(i => i.Text.EnumerateRunes()).Where(r => r.Value >= 32);
        Assert.All(shown, r => Assert.True(glyphs.Contains(r.Value), $"'{r}' is missing"));
        Assert.True(glyphs.Contains('Ü') && glyphs.Contains('ü'));
        Assert.False(glyphs.Contains('\n'));
    }

    public static TheoryData<string, string, string> Mistakes => new()
    {
        { "@languages | A | B\nx | one | two | three", "Texts (t, line 2): 'x' has 3 texts for 2 languages; the extra ones are ignored.", "one" },
        { "@languages | A | B\nx | one |", "Texts (t, line 2): 'x' has no B text; the A one is used.", "one" },
        { "@languages | A | B\n | one | two\nx | one | two", "Texts (t, line 2): a text needs an id and at least the A text; skipped.", "one" },
        { "@languages | A | B\nx | [big]one | two", "Texts (t, line 2): 'x' starts with a bracket that is no font-size factor; the text is kept as written.", "[big]one" },
        { "x | one\n@languages | A", "Texts (t, line 1): the \"@languages\" line must come before the first text.", "" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_in_the_table_is_logged_with_its_line_and_the_rest_still_loads(string source, string message, string firstText)
    {
        using var log = Log.Capture();
        var loc = LocalizationTable.Parse(source, "t");
        Assert.Contains(message, log.Entries.Select(e => e.Message));
        // An empty string stands for "no such text", whether no language was read or the id is
        // absent; the last row relies on this.
        var text = loc.languages.Length > 0 && loc.languages[0].Dictionary.TryGetValue("x", out var item) ? item.Text : "";
        Assert.Equal(firstText, text);
    }

    [Fact]
    public void Cells_read_factors_line_breaks_and_escaped_bars()
    {
        // The C# escapes put a backslash and an n into the table, which the parser turns into a
        // line break, and a backslash before the bar, which keeps it from splitting the cell. The
        // factor in brackets goes to Scale and out of the text.
        var loc = LocalizationTable.Parse("@languages | A\n@codes | a\n# note\nx | [0.8] two\\nlines \\| bar");
        var item = loc.languages[0].Dictionary["x"];
        Assert.Equal("two\nlines | bar", item.Text.Trim());
        Assert.Equal(0.8f, item.Scale);
        Assert.Equal("a", loc.languages[0].Code);
    }
}
