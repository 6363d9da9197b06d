/*
 * Turns the layer section of the architecture document into rows, allowances and problems that
 * tests can check. Load takes the lines from disk and hands them to Read, which also accepts lines
 * made up by a test. Read goes over the table twice, raw cells first and folder sets second, then
 * looks for allowances in the rest of the section. A line that looks like data but does not parse
 * becomes a message in Problems, so a caller has to check that list before relying on the rows and
 * allowances.
 */
using System.Text.RegularExpressions;

namespace Game.Tests.Framework;

/// <summary>
/// The layer table of docs/architecture.md ("Layers inside the game") as data: one row per folder of
/// src/Game with the folders it may use and those it never uses, and the list under the table of the
/// known upward edges, each allowed in one file for the types it names. What does not read is kept as a
/// problem with its line, never skipped, so the document cannot say more than the test holds.
/// </summary>
internal sealed partial class LayerTable
{
    public const string DocumentPath = "docs/architecture.md";
    public const string Heading = "### Layers inside the game";
    private const string Header = "| layer | folder | job | may use | never uses |";

    private LayerTable(IReadOnlyList<LayerRow> rows, IReadOnlyList<LayerAllowance> allowances, IReadOnlyList<string> problems)
    {
        Rows = rows;
        Allowances = allowances;
        Problems = problems;
    }

    public IReadOnlyList<LayerRow> Rows { get; }

    public IReadOnlyList<LayerAllowance> Allowances { get; }

    /// <summary>Lines of the section that do not read, each with its line number.</summary>
    public IReadOnlyList<string> Problems { get; }

    public static LayerTable Load() => Read(File.ReadAllLines(Path.Combine(RepoPaths.Root, DocumentPath)));

    public static LayerTable Read(IReadOnlyList<string> lines)
    {
        var problems = new List<string>();
        var start = IndexOf(lines, l => l == Heading, 0);
        // A heading of any level closes the section, so a "####" line placed above the table would
        // hide the table from the scan.
        var end = start < 0 ? -1 : IndexOf(lines, l => l.StartsWith('#'), start + 1);
        if (start < 0)
        {
            return new LayerTable([], [], [$"{DocumentPath}: no section \"{Heading}\""]);
        }

        end = end < 0 ? lines.Count : end;
        var header = IndexOf(lines, l => l.Trim() == Header, start);
        if (header < 0 || header >= end)
        {
            return new LayerTable([], [], [$"{DocumentPath}: no table \"{Header}\" under \"{Heading}\""]);
        }

        // The rows first, so that "rows 3–8" can be read as the folders of those layers.
        var raw = new List<(int Line, int Layer, string Folder, string MayUse, string NeverUses)>();
        // Two lines are skipped, the header and the dashes under it. The index outlives the loop
        // because the allowance scan starts where the table stops, at the first line without a
        // leading pipe.
        var at = header + 2;
        for (; at < end && lines[at].StartsWith('|'); at++)
        {
            // The outer pipes go before the split, so "| 2 | `low/` | job | — | row 1 |" gives
            // five cells; one more pipe inside a cell gives six and the row is reported.
            var cells = lines[at].Trim().Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            var folder = FolderName().Match(cells.ElementAtOrDefault(1) ?? "");
            if (cells.Length != 5 || !int.TryParse(cells[0], out var layer) || !folder.Success)
            {
                problems.Add($"{DocumentPath}:{at + 1}: a row must read \"| layer | `folder/` | job | may use | never uses |\"");
                continue;
            }

            raw.Add((at + 1, layer, folder.Groups[1].Value, cells[3], cells[4]));
        }

        // ToArray makes the Folders calls run here, which matters because they add to the problems
        // list as they go.
        var rows = raw.Select(r => new LayerRow(
            r.Layer,
            r.Folder,
            Folders(r.MayUse, $"{DocumentPath}:{r.Line}: the \"may use\" of `{r.Folder}/`"),
            Folders(r.NeverUses, $"{DocumentPath}:{r.Line}: the \"never uses\" of `{r.Folder}/`"),
            r.Line)).ToArray();

        var allowances = new List<LayerAllowance>();
        for (; at < end; at++)
        {
            var line = lines[at];
            // Other lines after the table are prose and pass unreported; only a bullet that opens
            // with a back-quote and holds an arrow must match the full format.
            if (!line.StartsWith("- `", StringComparison.Ordinal) || !line.Contains('→', StringComparison.Ordinal))
            {
                continue;
            }

            var match = AllowanceLine().Match(line);
            var types = match.Success ? BackQuoted().Matches(match.Groups["types"].Value).Select(m => m.Groups[1].Value).ToArray() : [];
            if (types.Length == 0)
            {
                problems.Add($"{DocumentPath}:{at + 1}: an allowance must read \"- `folder/File.cs` → `folder/`: `Type`, `Type` — why\"");
                continue;
            }

            var from = match.Groups["from"].Value;
            allowances.Add(new LayerAllowance(
                GameSourceReferences.GameFolder + "/" + from + "/" + match.Groups["file"].Value,
                from,
                match.Groups["to"].Value,
                types.ToHashSet(StringComparer.Ordinal),
                at + 1));
        }

        return new LayerTable(rows, allowances, problems);

        IReadOnlySet<string> Folders(string cell, string where)
        {
            var found = new HashSet<string>(StringComparer.Ordinal);
            // The dash is how a cell says "none". An empty cell splits into one empty term and
            // ends up as a problem.
            if (cell == "—")
            {
                return found;
            }

            foreach (var term in cell.Split(',', StringSplitOptions.TrimEntries))
            {
                var named = FolderName().Match(term);
                var span = LayerSpan().Match(term);
                // The pattern is not anchored, so the length check makes the folder name fill the
                // whole term: "`low/` partly" is reported.
                if (named.Success && named.Length == term.Length)
                {
                    found.Add(named.Groups[1].Value);
                }
                else if (span.Success)
                {
                    var first = int.Parse(span.Groups["first"].Value, System.Globalization.CultureInfo.InvariantCulture);
                    var last = span.Groups["last"].Success ? int.Parse(span.Groups["last"].Value, System.Globalization.CultureInfo.InvariantCulture) : first;
                    // A span covers both its ends and takes in several folders on one layer; "row
                    // 2" picks layer 2 alone. A span that no row falls in adds nothing and reports
                    // nothing here.
                    found.UnionWith(raw.Where(r => r.Layer >= first && r.Layer <= last).Select(r => r.Folder));
                }
                else
                {
                    problems.Add($"{where}: \"{term}\" is neither `folder/`, row N nor rows N–M");
                }
            }

            return found;
        }
    }

    /// <summary>The row of a folder, or null.</summary>
    public LayerRow? RowOf(string folder) => Rows.FirstOrDefault(r => r.Folder == folder);

    private static int IndexOf(IReadOnlyList<string> lines, Func<string, bool> test, int from)
    {
        for (var i = from; i < lines.Count; i++)
        {
            if (test(lines[i]))
            {
                return i;
            }
        }

        return -1;
    }

    [GeneratedRegex(@"`([a-z]+)/`")]
    private static partial Regex FolderName();

    [GeneratedRegex(@"^rows? (?<first>\d+)(?:[–-](?<last>\d+))?$")]
    private static partial Regex LayerSpan();

    /// <summary>
    /// The file has to lie directly in the folder, as its name may hold no slash. The types part is
    /// lazy and stops at the first " — ", so back-quoted words in the reason are not taken for
    /// allowed types.
    /// </summary>
    [GeneratedRegex(@"^- `(?<from>[a-z]+)/(?<file>[^`/]+\.cs)` → `(?<to>[a-z]+)/`: (?<types>.+?)(?: — .*)?$")]
    private static partial Regex AllowanceLine();

    [GeneratedRegex(@"`([A-Za-z_][A-Za-z0-9_]*)`")]
    private static partial Regex BackQuoted();
}
