using System.Text.Json.Nodes;
using Tessel;
using Tintrill.Kinds;

namespace Tintrill.Content;

/// <summary>
/// The short way to write a level: one line per item, expanded into the JSON source that
/// <see cref="LevelSource"/> builds, so both forms give the same document. Numbers use a decimal point and
/// lie within a million either way; "#" starts a comment; an ID (a word that starts with a letter) may follow the keyword, otherwise the
/// item is named after its keyword and its place ("block-2"). Lines, in any order (items keep that order;
/// the metadata goes last), are each kind's own: its descriptor in src/Game/kinds reads them and its
/// summary says how they read (<c>ink 17</c>, <c>ground -4 stone : -12 0, 0 1, 12 0</c>,
/// <c>pipe -2 4 blue count 80</c>, <c>cup 2 -3 blue</c>, <c>caption 0 3 "Text"</c>, <c>title 1 0 4</c>,
/// <c>hint -1 1, 1 -1</c> ...); <c>item {...}</c> is one item of the JSON source as it is.
/// </summary>
public static class LevelScript
{
    private const string ItemWord = "item ";

    /// <summary>The JSON source of a script; a <see cref="LevelSourceException"/> names the line at fault.</summary>
    public static string Expand(string script)
    {
        var level = new ScriptLevel();
        var lines = script.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            if (lines[n].TrimStart().StartsWith(ItemWord, StringComparison.Ordinal))
            {
                level.Items.Add(Item(lines[n].TrimStart()[ItemWord.Length..], n));
                continue;
            }

            var line = StripComment(lines[n]).Trim();
            if (line.Length == 0)
            {
                continue;
            }

            try
            {
                var words = new ScriptWords(line);
                var keyword = words.Word("a kind of line");
                var kind = ItemKinds.ForKeyword(keyword)
                    ?? throw new FormatException($"unknown kind \"{keyword}\" ({string.Join(", ", ItemKinds.Keywords.SkipLast(1))} or {ItemKinds.Keywords.Last()})");
                kind.Parse(keyword, words, level);
                words.End();
            }
            catch (FormatException e)
            {
                throw new LevelSourceException($"line {n + 1}: {e.Message}", e);
            }
        }

        foreach (var kind in ItemKinds.All)
        {
            kind.Finish(level);
        }

        return new JsonObject { ["items"] = level.Items }.ToJsonString();
    }

    /// <summary>
    /// An item the kinds' lines cannot say as it is (a rounded block of a copied level, a turn no line
    /// names): "item " and its item of the JSON source on one line, read whole (no comment follows it).
    /// </summary>
    public static string ItemLine(JsonObject item) => ItemWord + item.ToJsonString();

    private static JsonObject Item(string json, int n)
    {
        try
        {
            return JsonNode.Parse(json) as JsonObject ?? throw new LevelSourceException($"line {n + 1}: an item must be a JSON object");
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new LevelSourceException($"line {n + 1}: the item is not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>Builds one level source of either form in a fresh headless game with the game's content.</summary>
    public static byte[] BuildFile(string sourcePath) => LevelSet.Build(sourcePath, GameContent.Register, Expand);

    private static string StripComment(string line)
    {
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] == '"')
            {
                quoted = !quoted;
            }
            else if (line[i] == '#' && !quoted)
            {
                return line[..i];
            }
        }

        return line;
    }
}
