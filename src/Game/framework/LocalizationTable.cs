/*
 * Turns the text table's source into a Localization in a single pass over its lines. Parse cuts
 * each line with SplitCells, lets the "@" lines set the columns, and passes each text cell through
 * ReadItem into one list per language. Those lists share their index with the language names, and
 * cell 0 is the id, so language i reads cell i + 1. The result is not registered with a runtime
 * here.
 */
using System.Globalization;
using System.Text;
using Engine.Core;

namespace Ostra;

/// <summary>
/// Reads the game's text table: one line per text, the id and then one cell per language, separated by
/// "|". Lines "@languages | English | Deutsch" and "@codes | en | de" name the columns; "#" starts a
/// comment line. A cell may begin with a font-size factor in brackets ("[0.9]Weiter"); "\n" is a line
/// break, "\|" a bar. Mistakes are logged with their line and skipped; the rest of the table still loads.
/// </summary>
public static class LocalizationTable
{
    public static Localization Parse(string source, string name = "texts")
    {
        var lines = source.Split('\n');
        string[] names = [];
        string[] codes = [];
        var items = new List<List<Localization.Item>>();
        for (var n = 0; n < lines.Length; n++)
        {
            // Splitting at "\n" leaves the "\r" of a Windows line ending, which is cut here.
            var line = lines[n].TrimEnd('\r');
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#'))
            {
                continue;
            }

            var cells = SplitCells(line);
            var where = $"{name}, line {n + 1}";
            if (cells[0] == "@languages")
            {
                names = cells[1..];
                items = names.Select(_ => new List<Localization.Item>()).ToList();
                continue;
            }

            if (cells[0] == "@codes")
            {
                codes = cells[1..];
                continue;
            }

            if (names.Length == 0)
            {
                Log.Error($"Texts ({where}): the \"@languages\" line must come before the first text.");
                // Without columns no text can be placed, so this ends the whole parse with an
                // empty table instead of skipping one line.
                return new Localization();
            }

            var id = cells[0];
            if (id.Length == 0 || cells.Length < 2)
            {
                Log.Warning($"Texts ({where}): a text needs an id and at least the {names[0]} text; skipped.");
                continue;
            }

            if (cells.Length > names.Length + 1)
            {
                Log.Warning($"Texts ({where}): '{id}' has {cells.Length - 1} texts for {names.Length} languages; the extra ones are ignored.");
            }

            for (var language = 0; language < names.Length; language++)
            {
                var cell = language + 1 < cells.Length ? cells[language + 1] : "";
                if (cell.Length == 0 && language > 0)
                {
                    Log.Warning($"Texts ({where}): '{id}' has no {names[language]} text; the {names[0]} one is used.");
                    // The fallback copies the raw first cell, so its size factor comes along. An
                    // empty first-language cell gets no warning and stays empty.
                    cell = cells[1];
                }

                items[language].Add(ReadItem(id, cell, where));
            }
        }

        var localization = new Localization
        {
            languages = names.Select((languageName, i) => new Localization.Language
            {
                Name = languageName,
                Code = i < codes.Length ? codes[i] : "",
                Items = items[i].ToArray(),
            }).ToArray(),
        };
        if (localization.languages.Length == 0)
        {
            Log.Error($"Texts ({name}): no \"@languages\" line; the game shows text ids instead of texts.");
        }

        return localization;
    }

    private static Localization.Item ReadItem(string id, string cell, string where)
    {
        var scale = 1f;
        if (cell.StartsWith('['))
        {
            var close = cell.IndexOf(']');
            // For "[0.9]Weiter" the bracket closes at 4, the three characters from 1 parse as 0.9,
            // and the text starts at 5. Zero, negative, infinite and NaN factors fail the test, as
            // does a missing "]".
            if (close > 0 && float.TryParse(cell.AsSpan(1, close - 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var factor) && factor > 0 && float.IsFinite(factor))
            {
                scale = factor;
                cell = cell[(close + 1)..];
            }
            else
            {
                Log.Warning($"Texts ({where}): '{id}' starts with a bracket that is no font-size factor; the text is kept as written.");
            }
        }

        return new Localization.Item { Id = id, Text = cell.Replace("\\n", "\n", StringComparison.Ordinal), Scale = scale };
    }

    /// <summary>
    /// Returns at least one cell, even for an empty line, so the caller may read cell 0 unchecked.
    /// </summary>
    private static string[] SplitCells(string line)
    {
        var cells = new List<string>();
        var cell = new StringBuilder();
        for (var i = 0; i < line.Length; i++)
        {
            // Only a backslash before a bar is consumed; any other stays, so "\n" reaches ReadItem
            // intact.
            if (line[i] == '\\' && i + 1 < line.Length && line[i + 1] == '|')
            {
                cell.Append('|');
                i++;
            }
            else if (line[i] == '|')
            {
                cells.Add(cell.ToString().Trim());
                cell.Clear();
            }
            else
            {
                cell.Append(line[i]);
            }
        }

        // The last cell has no bar after it to close it; "a|b|" gives "a", "b" and an empty cell.
        cells.Add(cell.ToString().Trim());
        return cells.ToArray();
    }
}
