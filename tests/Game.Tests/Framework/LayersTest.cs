/*
 * Holds the folder references found in the game's sources against the documented layer table, in
 * both directions. One test checks that the table is complete and consistent, a theory checks each
 * folder's edges, and another looks for allowances nothing uses any more. These share one parsed
 * table and one compilation, both made on first use. The remaining tests guard the tools
 * themselves: that the scan compiles without unexpected errors, that it resolves the kinds of name
 * in a small sample, and that Forbidden reports exactly the edge it should.
 */
namespace Game.Tests.Framework;

/// <summary>
/// Inside the game, calls go down: every name in src/Game, resolved by the compiler to the folder that
/// declares it, is held against the layer table of docs/architecture.md, read from the document itself,
/// so the table, its allowances and the code cannot drift apart.
/// </summary>
public class LayersTest
{
    private static readonly Lazy<LayerTable> Table = new(LayerTable.Load);

    /// <summary>
    /// The folder names come from the disk alone, so listing the theory's cases does not need the
    /// compilation.
    /// </summary>
    public static TheoryData<string> Folders => new(GameSourceReferences.FoldersIn(RepoPaths.Root));

    /// <summary>
    /// Seeds its findings with the table's own parse problems, then compares folders and rows both
    /// ways and gathers everything into one failure message. For each row, the two sets together
    /// must name every other row's folder, in one set only and without the row's own folder.
    /// </summary>
    [Fact]
    public void The_table_has_one_row_per_folder_and_each_row_names_every_other_folder_once()
    {
        var table = Table.Value;
        var folders = GameSourceReferences.FoldersIn(RepoPaths.Root);
        var rowFolders = table.Rows.Select(r => r.Folder).ToArray();
        var found = new List<string>(table.Problems);
        found.AddRange(folders.Except(rowFolders).Select(f => $"{LayerTable.DocumentPath}: `{f}/` of src/Game has no row"));
        found.AddRange(table.Rows.Where(r => !folders.Contains(r.Folder)).Select(r => $"{LayerTable.DocumentPath}:{r.Line}: `{r.Folder}/` is no folder of src/Game"));
        found.AddRange(table.Rows.GroupBy(r => r.Folder).Where(g => g.Count() > 1).Select(g => $"{LayerTable.DocumentPath}:{g.Last().Line}: a second row for `{g.Key}/`"));
        foreach (var row in table.Rows)
        {
            var where = $"{LayerTable.DocumentPath}:{row.Line}: `{row.Folder}/`";
            var named = row.MayUse.Concat(row.NeverUses).ToArray();
            found.AddRange(row.MayUse.Intersect(row.NeverUses).Select(f => $"{where} both may use and never uses `{f}/`"));
            // A span can cause this as well as a written name: "rows 1–3" in a row of layer 2
            // takes in that row's own folder.
            found.AddRange(named.Where(f => f == row.Folder).Select(_ => $"{where} names itself"));
            found.AddRange(named.Except(rowFolders).Select(f => $"{where} names `{f}/`, which has no row"));
            found.AddRange(rowFolders.Except(named).Where(f => f != row.Folder).Select(f => $"{where} says nothing of `{f}/`"));
        }

        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    /// <summary>
    /// Distinct is needed because a type named twice on one line gives two edges with the same
    /// message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Folders))]
    public void A_folder_names_only_what_its_row_and_the_allowances_let_it(string folder)
    {
        var table = Table.Value;
        var edges = GameSourceReferences.Current.Edges.Where(e => e.From == folder);
        var forbidden = Forbidden(edges, table).Distinct(StringComparer.Ordinal).ToArray();
        Assert.True(forbidden.Length == 0, string.Join("\n", forbidden));
    }

    /// <summary>
    /// An allowance is stale when its row already permits the target folder, or when the file no
    /// longer names a listed type. The edge's name must equal the type's, so a leftover using,
    /// whose name starts with "namespace ", does not keep an allowance alive.
    /// </summary>
    [Fact]
    public void Every_allowance_under_the_table_is_still_needed()
    {
        var table = Table.Value;
        var edges = GameSourceReferences.Current.Edges;
        var found = new List<string>();
        foreach (var allowance in table.Allowances)
        {
            var where = $"{LayerTable.DocumentPath}:{allowance.Line}: {allowance.File} → `{allowance.To}/`";
            if (table.RowOf(allowance.From)?.MayUse.Contains(allowance.To) == true)
            {
                found.Add($"{where}: `{allowance.From}/` may use `{allowance.To}/` anyway");
            }

            found.AddRange(allowance.Types
                .Where(type => !edges.Any(e => e.File == allowance.File && e.To.Contains(allowance.To) && e.Name == type))
                .Select(type => $"{where}: {type} is no longer named there"));
        }

        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    /// <summary>
    /// A name the compiler cannot resolve may yield no edge, so the layer checks could pass on code
    /// they never saw. The folder comparison also shows that no folder on disk was left out of the
    /// scan.
    /// </summary>
    [Fact]
    public void The_scan_compiles_the_game_as_the_build_does()
    {
        var scan = GameSourceReferences.Current;
        Assert.True(scan.Errors.Count == 0, string.Join("\n", scan.Errors.Take(20)));
        Assert.Equal(GameSourceReferences.FoldersIn(RepoPaths.Root), scan.Folders);
    }

    [Fact]
    public void The_scan_finds_every_kind_of_name_and_none_in_comments_strings_or_var()
    {
        var scan = GameSourceReferences.Compile([("src/Game/low/Kinds.cs", LowKinds), ("src/Game/high/Uses.cs", HighUses)]);
        Assert.Empty(scan.Errors);

        var lines = HighUses.Split('\n');
        string[] Expected(int line) => lines[line - 1].Split("// ") is [_, var names] && names != "none" ? names.Trim().Split(", ") : [];
        var expected = Enumerable.Range(1, lines.Length).SelectMany(line => Expected(line).Select(name => (line, name)));
        // Outer.Inner gives two edges named Outer, since a nested type counts as its outermost
        // one, so repeats on a line are merged before comparing.
        var found = scan.Edges.Select(e => (e.Line, e.Name)).Distinct();
        Assert.Equal(expected.Order(), found.Order());
        Assert.All(scan.Edges, e => Assert.Equal(("src/Game/high/Uses.cs", "high", "low"), (e.File, e.From, Assert.Single(e.To))));
    }

    /// <summary>
    /// Two classes in the lower folder have the same body and differ only in name and file. The
    /// allowance lets Allowed.cs through, so Probe.cs alone must be reported.
    /// </summary>
    [Fact]
    public void A_forbidden_name_fails_with_its_file_line_folders_and_type_unless_its_file_is_allowed_it()
    {
        var table = LayerTable.Read(
            """
            ### Layers inside the game

            | layer | folder | job | may use | never uses |
            |---|---|---|---|---|
            | 1 | `high/` | uses the lower one | row 2 | — |
            | 2 | `low/` | knows nothing above | — | row 1 |

            - `low/Allowed.cs` → `high/`: `Marker` — a known upward edge
            """.Split('\n'));
        Assert.Empty(table.Problems);
        const string High = "namespace High;\n\npublic sealed class Marker;\n";
        const string Names = "namespace Low;\n\npublic static class {0}\n{{\n    public static object Make() => new High.Marker();\n}}\n";
        var scan = GameSourceReferences.Compile([
            ("src/Game/high/Marker.cs", High),
            ("src/Game/low/Allowed.cs", string.Format(System.Globalization.CultureInfo.InvariantCulture, Names, "Allowed")),
            ("src/Game/low/Probe.cs", string.Format(System.Globalization.CultureInfo.InvariantCulture, Names, "Probe")),
        ]);

        Assert.Equal(["src/Game/low/Probe.cs:5: `low/` → `high/`: Marker (`low/` may use nothing of the game)"], Forbidden(scan.Edges, table));
    }

    /// <summary>The edges that neither the folder's row nor an allowance for their file lets through, as messages.</summary>
    private static IEnumerable<string> Forbidden(IEnumerable<FolderEdge> edges, LayerTable table)
    {
        foreach (var edge in edges)
        {
            var row = table.RowOf(edge.From);
            // A folder without a row gets an empty set, so only an allowance can let its edges
            // through.
            var mayUse = row?.MayUse ?? new HashSet<string>();
            // One permitted folder is enough when a namespace is spread over several; the types
            // used from it have edges of their own and are judged separately.
            if (edge.To.Any(mayUse.Contains))
            {
                continue;
            }

            var allowed = table.Allowances.Where(a => a.File == edge.File && edge.To.Contains(a.To));
            // Allowances list types, not namespaces, so a using passes if the file has any
            // allowance into one of the namespace's folders. A type has to be listed by name.
            if (edge.IsNamespace ? allowed.Any() : allowed.Any(a => a.Types.Contains(edge.Name)))
            {
                continue;
            }

            var to = string.Join(" / ", edge.To.Select(f => $"`{f}/`"));
            var may = row is null ? "has no row"
                : mayUse.Count == 0 ? "may use nothing of the game"
                : "may use " + string.Join(", ", mayUse.Order(StringComparer.Ordinal).Select(f => $"`{f}/`"));
            yield return $"{edge.File}:{edge.Line}: `{edge.From}/` → {to}: {edge.Name} (`{edge.From}/` {may})";
        }
    }

    // Every kind of name the scan resolves; a line's comment lists what it should find there.
    private const string LowKinds = """
        namespace Low;

        public class Thing
        {
            public int Size { get; set; }

            public static Thing Make() => new();
        }

        public interface IShape
        {
        }

        [AttributeUsage(AttributeTargets.Class)]
        public sealed class MarkAttribute : Attribute
        {
        }

        public static class Numbers
        {
            public const int Ten = 10;

            public static int Twice(this int x) => x * 2;
        }

        public class Outer
        {
            public sealed class Inner
            {
            }
        }
        """;

    /// <summary>
    /// The test reads these comments as data: names are separated by ", ", and "// " may occur only
    /// once on a line, or that line's expectation is lost.
    /// </summary>
    private const string HighUses = """
        using Low; // namespace Low
        using static Low.Numbers; // Numbers

        namespace High;

        [Mark] // MarkAttribute
        public class Derived : Thing, IShape // Thing, IShape
        {
            private readonly List<Outer.Inner> inners = []; // Outer

            public const string Text = "Thing"; // none

            public int Count => inners.Count; // none

            public static int FromStatic() => Ten; // Numbers

            public static int Extension() => 3.Twice(); // Numbers

            public static void Take(Thing thing) => _ = thing; // Thing

            public static void Create() => Take(new()); // Thing

            public static string Name() => nameof(IShape); // IShape

            public static Type Kind() => typeof(Outer); // Outer

            public static Derived Made() => new(); // none

            public static int Measured() => Made().Size; // Thing

            public static object Quiet() { var made = Made(); return made; } // none
        }
        """;
}
