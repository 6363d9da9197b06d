/*
 * Checks how a ColorTemplate finds colours by name and mixes pairs of them, and which errors it
 * logs on the way. Cases is a table in which each row holds a description, a factory for the
 * template, a query on it, the expected answer and the expected error messages.
 * Lookups_caches_and_errors runs once per row: it builds the template, starts capturing the log,
 * runs the query, then compares both the answer and the messages. The template fills its maps when
 * they are first asked for, so errors about bad rules or repeated names appear during the query
 * and not during construction.
 */
using Engine.Core;
using Tintrill.Water;

namespace Game.Tests.Water;

public class ColorTemplateTest
{
    /// <summary>
    /// The shades differ from one another, so comparing colours tells which entry of the table was
    /// returned. Template takes one shade per name by position, so a row can use at most five
    /// names; a sixth would index past the end of this array.
    /// </summary>
    private static readonly Color[] Shades =
        [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 0), new(0, 1, 1)];

    /// <summary>A template of the named colours (space-separated) and rules "one two result", indices taken from the names.</summary>
    private static ColorTemplate Template(string colours, params string[] rules)
    {
        // Names may repeat, as in "A A B". The repeated name still gets its own shade, here
        // Shades[1], which lets a row show that the first entry wins.
        var names = colours.Split(' ');
        // Array.IndexOf gives the first match, or -1 when the name is absent. An absent name is
        // stored as 99 instead, an index outside any table built here, so a row can ask whether a
        // rule with an unknown colour left a key 99 behind in the index map. For "A X C" with the
        // colours "A B C" the stored indices are 0, 99 and 2.
        int IndexOf(string name) => Array.IndexOf(names, name) is var i and >= 0 ? i : 99;
        return new ColorTemplate
        {
            ColorData = names.Select((n, i) => new ColorDatum(n, Shades[i])).ToArray(),
            ColorMixingData = rules
                .Select(r => r.Split(' '))
                .Select(r => new ColorMixingDatum(IndexOf(r[0]), IndexOf(r[1]), IndexOf(r[2]), r[0], r[1], r[2]))
                .ToArray(),
        };
    }

    /// <summary>
    /// The template and the query are delegates, so nothing is built or looked up until the test
    /// runs the row. In the first row the rule "A B C" becomes the indices 0, 1 and 2, so asking
    /// for (0, 1) and for (1, 0) must both give 2. Rows that need indices which disagree with the
    /// names build their ColorMixingDatum by hand, because Template derives the indices from the
    /// names.
    /// </summary>
    public static TheoryData<string, Func<ColorTemplate>, Func<ColorTemplate, object>, object, string[]> Cases => new()
    {
        {
            "a rule answers both ways round, by index",
            () => Template("A B C", "A B C"),
            t => (t.GetColorMixingResult(0, 1), t.GetColorMixingResult(1, 0)), (2, 2), []
        },
        {
            "a rule answers both ways round, by name, with the whole record",
            () => Template("A B C", "A B C"),
            t => (t.GetColorMixingResult("A", "B"), t.GetColorMixingResult("B", "A")),
            (new ColorDatum("C", Shades[2]), new ColorDatum("C", Shades[2])), []
        },
        {
            "a second rule for a covered pair is dropped, logged once per direction, by index",
            () => Template("A B C D", "A B C", "B A D"),
            t => (t.GetColorMixingResult(0, 1), t.GetColorMixingResult(1, 0)), (2, 2),
            ["Mixing color B and A already exist", "Mixing color B and A already exist"]
        },
        {
            "a second rule for a covered pair is dropped, logged once per direction, by name",
            () => Template("A B C D", "A B C", "B A D"),
            t => t.GetColorMixingResult("B", "A").name!, "C",
            ["Mixing color B and A already exist", "Mixing color B and A already exist"]
        },
        {
            "a colour mixed with itself is stored once and logged by its reverse registration",
            () => Template("A B C", "A A C"),
            t => (t.GetColorMixingResult(0, 0), t.DictionaryIndexColorMixingData![0].Count), (2, 1),
            ["Mixing color A and A already exist"]
        },
        {
            "a rule naming a colour not in the table contributes nothing",
            () => Template("A B C", "A X C", "A B C"),
            t => (t.GetColorMixingResult(0, 1), t.DictionaryIndexColorMixingData![0].Count, t.DictionaryIndexColorMixingData.ContainsKey(99)), (2, 1, false),
            ["Color X not found"]
        },
        {
            "each missing name of a rule is logged, in order",
            () => Template("A B", "X A Y"),
            t => t.DictionaryColorMixingData!.Count, 0,
            ["Color X not found", "Color Y not found"]
        },
        {
            "two colours with one name: the first wins in the map and in lookups",
            () => Template("A A B"),
            t => (t.DictionaryColorData!["A"], t.DictionaryColorData.Count, t.GetColorDataIndexFromName("A", t.ColorNames)), (Shades[0], 2, 0),
            ["Color A is already exist, please don't use a color name more than once"]
        },
        {
            "the colour of a name",
            () => Template("A B"),
            t => t.GetColorFromName("B"), Shades[1], []
        },
        {
            "the colour of a name not in the table is opaque white",
            () => Template("A B"),
            t => t.GetColorFromName("X"), new Color(1, 1, 1, 1), ["Color X not found"]
        },
        {
            "names are exact and case-sensitive",
            () => Template("A B"),
            t => (t.GetColorDataIndexFromName("a"), t.GetColorDataIndexFromName("B", t.ColorNames)), (-1, 1), ["Color a not found"]
        },
        {
            "a pair without a rule has no result",
            () => Template("A B C", "A B C"),
            t => (t.GetColorMixingResult(0, 2), t.GetColorMixingResult("A", "C"), t.GetColorMixingResult("Q", "A")),
            (-1, new ColorDatum(null, new Color(0, 0, 0, 0)), default(ColorDatum)), []
        },
        {
            "the result is the position of the result's name, not its stored index",
            () => new ColorTemplate { ColorData = Template("A B C").ColorData, ColorMixingData = [new(0, 1, 7, "A", "B", "C")] },
            t => t.GetColorMixingResult(0, 1), 2, []
        },
        {
            "the index map is keyed by the rule's stored indices",
            () => new ColorTemplate { ColorData = Template("A B C").ColorData, ColorMixingData = [new(5, 6, 2, "A", "B", "C")] },
            t => (t.GetColorMixingResult(5, 6), t.GetColorMixingResult(0, 1), t.GetColorMixingResult("A", "B").name!), (2, -1, "C"), []
        },
        {
            "without a colour table nothing is known",
            () => new ColorTemplate { ColorData = null, ColorMixingData = Template("A B C", "A B C").ColorMixingData },
            t => (t.DictionaryColorData == null, t.DictionaryIndexColorMixingData == null, t.GetColorNames() == null, t.ColorNames.Length, t.GetColorMixingResult(0, 1)),
            (true, true, true, 0, -1), []
        },
        {
            "without rules nothing mixes",
            () => Template("A B C"),
            t => (t.DictionaryColorMixingData == null, t.DictionaryIndexColorMixingData == null, t.GetColorMixingResult(0, 1), t.DictionaryColorData!.Count),
            (true, true, -1, 3), []
        },
        {
            "a new template holds one empty colour record and no rules",
            () => new ColorTemplate(),
            t => (t.ColorData!.Length, t.ColorData[0], t.ColorMixingData!.Length), (1, default(ColorDatum), 0), []
        },
        {
            "a template whose rules are all invalid looks them up again at each access",
            () => Template("A B", "A X B"),
            t => (t.DictionaryIndexColorMixingData!.Count, t.DictionaryIndexColorMixingData!.Count), (0, 0),
            ["Color X not found", "Color X not found"]
        },
        {
            "a built map is kept: later edits to the rules are not seen",
            () => Template("A B C D", "A B C"),
            t =>
            {
                // This first lookup makes the template build its map, so it has to come before the
                // rules are replaced. Without it the map would be built from the new rule and the
                // row would prove nothing about keeping it.
                var before = t.GetColorMixingResult(0, 1);
                // The new rule sends the same pair to D, index 3. The second lookup must still
                // give 2, the index of C, which shows that assigning ColorMixingData does not
                // discard a built map.
                t.ColorMixingData = [new(0, 1, 3, "A", "B", "D")];
                return (before, t.GetColorMixingResult(0, 1));
            },
            (2, 2), []
        },
        {
            "the names array is built once; the one-name lookups build a fresh one",
            () => Template("A B"),
            t => (ReferenceEquals(t.ColorNames, t.ColorNames), ReferenceEquals(t.GetColorNames(), t.ColorNames)), (true, false), []
        },
    };

    /// <summary>
    /// The description is not used by the query; it only labels the failure message, so that a
    /// failing row can be told from the others.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Lookups_caches_and_errors(string what, Func<ColorTemplate> make, Func<ColorTemplate, object> query, object expected, string[] errors)
    {
        var template = make();
        // Capturing starts after the factory has run, so the expected messages are those of the
        // query alone. The capture has to be open before the query, because the maps log their
        // errors while they are being built.
        using var log = Log.Capture();

        var actual = query(template);

        // Both sides are boxed, so Equals needs the same type as well as the same value: a tuple
        // of two ints equals only another tuple of two ints. The list of errors is then compared
        // in order and in number, so a message logged twice must be listed twice.
        Assert.True(Equals(expected, actual), $"{what}: got {actual}, expected {expected}");
        Assert.Equal(errors, log.Messages(LogLevel.Error));
    }
}
