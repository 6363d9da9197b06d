/*
 * Checks the level documents found under the repository root against the rules that the game's own
 * code applies to them. Levels parses each document into records without building a stage, and
 * Captions picks the tutorial texts out of those records. The tests then compare titles,
 * translations, ink budgets and layouts with MainChapters, Localization and MainFlow. They share
 * nothing but the root path, so they can run in any order.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Tessel;
using Tintrill.Content;
using Tintrill.Items;
using Tintrill.Shell;
using Ostra;

namespace Game.Tests.Stage;

/// <summary>What the shipped levels promise as content: titles, translated captions, layouts of their own.</summary>
public class ShippedLevelsTest
{
    private static readonly string Root = RepoPaths.Root;

    /// <summary>
    /// Reads the documents from disk again at each call.
    /// </summary>
    private static List<(long Level, List<StageRecord> Records)> Levels() =>
        LevelSet.Sources(Root).Select(s => (s.Level, StageDocumentReader.ReadAll(File.ReadAllBytes(s.DocumentPath)))).ToList();

    /// <summary>
    /// A guide payload without a "text" property throws here, so it fails the calling test instead
    /// of being passed over.
    /// </summary>
    private static IEnumerable<string> Captions(List<StageRecord> records) =>
        records.SelectMany(r => r.Payloads).Where(p => p.Key == "Tintrill.Items.TutorialGuide")
            .Select(p => JsonDocument.Parse(p.Value).RootElement.GetProperty("text").GetString()!);

    [Fact]
    public void The_first_level_of_each_chapter_shows_the_chapter_title_and_no_other_level_does()
    {
        var firsts = new HashSet<long>();
        for (var i = 0; i < MainChapters.LevelCounts.Length; i++)
        {
            // A chapter starts one past the sum of the counts before it: counts of 3 and 4 would
            // give the first levels 1 and 4.
            firsts.Add(MainChapters.LevelCounts.Take(i).Sum() + 1L);
        }

        var titles = MainChapters.Themes.Select(t => t.Title).ToList();
        foreach (var (level, records) in Levels())
        {
            // Other tutorial texts are dropped, so only captions equal to a chapter title remain
            // to be judged.
            var shown = Captions(records).Where(titles.Contains).ToList();
            if (firsts.Contains(level))
            {
                // Takes the first chapter whose running total reaches the level. With counts of 3
                // and 4, level 4 fails 3 >= 4 and passes 7 >= 4, which gives index 1.
                var chapter = MainChapters.LevelCounts.Select((n, i) => (n, i)).First(c => MainChapters.LevelCounts.Take(c.i + 1).Sum() >= level).i;
                Assert.Equal([titles[chapter]], shown);
            }
            else
            {
                Assert.Empty(shown);
            }
        }
    }

    [Fact]
    public void Every_caption_of_every_level_is_in_the_text_table_in_english_and_german()
    {
        GameContent.Register(new Runtime());
        var missing = new List<string>();
        foreach (var (level, records) in Levels())
        {
            foreach (var text in Captions(records))
            {
                var id = TutorialGuide.CaptionId(text);
                // Language 0 must return the caption itself and language 1 something else, so a
                // text left untranslated counts as missing too.
                if (!Localization.HasID(id) || Localization.GetText(id, 0) != text || Localization.GetText(id, 1) == text)
                {
                    missing.Add(string.Create(CultureInfo.InvariantCulture, $"level {level}: {id}"));
                }
            }
        }

        Assert.Empty(missing);
    }

    [Fact]
    public void Every_budget_gives_three_stars_to_the_hint_and_two_to_a_line_a_tenth_longer()
    {
        foreach (var (level, records) in Levels())
        {
            // Single makes a level with no metadata record, or with two, fail here.
            var metadata = JsonDocument.Parse(records.Single(r => r.TemplateName == "Metadata").Payloads[0].Value).RootElement;
            var budget = metadata.GetProperty("ink").GetSingle();
            var length = 0f;
            foreach (var hint in metadata.GetProperty("hints").EnumerateArray())
            {
                var points = hint.GetProperty("points").EnumerateArray().Select(p => new System.Numerics.Vector2(p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle())).ToList();
                // Pairs each point with the next and adds the distances: (0,0), (3,4), (3,6) gives
                // 5 + 2 = 7. The sum runs over all hints of the level, and a hint of one point
                // adds nothing.
                length += points.Zip(points.Skip(1), System.Numerics.Vector2.Distance).Sum();
            }

            Assert.True(MainFlow.StarsFor(budget, length) == 3, $"level {level}: its hint ({length:0.00}) earns fewer than three stars of {budget}");
            Assert.True(MainFlow.StarsFor(budget, length * 1.1f) < 3, $"level {level}: a line a tenth longer than its hint still earns three stars of {budget}");
        }
    }

    [Fact]
    public void No_two_levels_share_a_layout()
    {
        // A layout is where the level's pieces stand: every block, ground, pipe and cup with its place.
        static string Layout(List<StageRecord> records) => string.Join(
            ";",
            records.Where(r => r.TemplateName is not ("Metadata" or "TutorialGuide"))
                .Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.TemplateName} {r.Position.X:0.0} {r.Position.Y:0.0} {string.Join(",", r.Payloads.Select(p => p.Value.Length))}"))
                .Order(StringComparer.Ordinal));

        var seen = new Dictionary<string, long>();
        foreach (var (level, records) in Levels())
        {
            // Places are rounded to a tenth and payloads count only by their text length, while
            // the ordinal sort makes the order of records irrelevant. Levels that differ in less
            // than that therefore count as equal.
            var layout = Layout(records);
            Assert.False(seen.TryGetValue(layout, out var first), $"level {level} has the layout of level {first}");
            seen[layout] = level;
        }
    }
}
