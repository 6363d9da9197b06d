/*
 * Checks the tutorial captions of the shipped levels in two ways. The first test reads the level
 * documents directly and looks each caption up in both languages; the second plays a level and
 * switches language while its caption is on screen. The English wording in the document is the
 * source: the text id is derived from it, and it is what gets written back. The chosen language is
 * static, so the class runs in the same collection as the other tests that touch such state.
 */
using Engine.Core;
using Engine.Rendering;
using Ostra;
using Tessel;
using Tintrill.Items;
using Tintrill.Progress;
using Tintrill.Shell;

namespace Game.Tests.Stage;

/// <summary>The shipped levels' captions in the player's language, following a change at once.</summary>
[Collection("SecurePrefs")]
public sealed class CaptionLanguageTest : IDisposable
{
    private static readonly string Data = RepoPaths.Data;

    public void Dispose() => SecurePrefs.ResetForTests();

    [Fact]
    public void Every_caption_of_the_shipped_levels_has_its_German_text()
    {
        var host = new HeadlessHost();
        LocalizationContent.Register(host.Runtime);
        // Walks files, records and payloads down to those keyed by the guide's full type name;
        // captions used in several levels are checked once.
        var captions = Directory.GetFiles(Path.Combine(Data, "Levels", "main"), "*.txt")
            .SelectMany(f => StageDocumentReader.ReadAll(File.ReadAllBytes(f)))
            .SelectMany(r => r.Payloads)
            .Where(p => p.Key == typeof(TutorialGuide).FullName)
            .Select(p => System.Text.Json.JsonDocument.Parse(p.Value).RootElement.GetProperty("text").GetString()!)
            .Distinct()
            .ToArray();
        // Without this, a wrong key or folder would give an empty list and the checks below would
        // pass on nothing.
        Assert.NotEmpty(captions);
        var missing = captions.Where(c => !Localization.HasID(TutorialGuide.CaptionId(c))).ToArray();
        Assert.True(missing.Length == 0, "no translation for: " + string.Join(" / ", missing) + " — add a line to src/Game/content/Texts.txt");
        foreach (var caption in captions)
        {
            var id = TutorialGuide.CaptionId(caption);
            Assert.Equal(caption, Localization.GetText(id, 0, null));
            // Index 0 gives the English wording itself and index 1 the German, so a line left
            // untranslated fails here.
            Assert.NotEqual(caption, Localization.GetText(id, 1, null));
        }
    }

    [Theory]
    [InlineData(1, "Zeichne eine Linie, die das\nWasser in den Becher leitet!")]
    [InlineData(3, "Linien fallen, wenn du loslässt.\nLeg sie auf etwas Festes!")]
    [InlineData(14, "Vorsicht! Fällt ein Becher,\nist das Level verloren.")]
    public void A_caption_shows_in_German_and_back_in_English_when_the_language_changes(long level, string german)
    {
        // Captured before the level starts, so the last check also covers messages logged while
        // the caption is first built.
        using var log = Log.Capture();
        var player = new LevelPlayer(dataFolder: Data);
        // Set before the start, so the caption must come up in German without a change event; the
        // switch to English below tests the live update.
        Localization.ChangeLanguage("Deutsch");
        Assert.Null(player.Start(level));
        var guide = player.Runtime.FindObjectOfType<TutorialGuide>()!;
        var caption = guide.GetComponentInChildren<TextRenderer>(true)!;
        Assert.Equal(german, caption.Text);

        Localization.ChangeLanguage("English");
        Assert.Equal(guide.data.Text, caption.Text);
        Assert.Equal(guide.data.FontSize, caption.FontSize);

        // A caption written back keeps its English wording, whatever shows.
        Localization.ChangeLanguage("Deutsch");
        // Serializing the text gives it the quotes and escaped line breaks it has inside JSON, so
        // it can be found in the guide's output.
        Assert.Contains(System.Text.Json.JsonSerializer.Serialize(guide.data.Text), guide.Serialize());
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("does not exist", StringComparison.Ordinal));
    }
}
