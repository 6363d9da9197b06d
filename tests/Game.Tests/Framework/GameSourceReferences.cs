using System.Collections.Concurrent;
using Engine.Core;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Game.Tests.Framework;

/// <summary>
/// The game's sources (src/Game) compiled once as the build compiles them, against the engine and the
/// framework, and every name in them resolved by the compiler to the folders of src/Game that declare
/// it: a type named, a member used (its type), a constructor called (`new()` too), an attribute, a
/// generic argument, a `using static`; a nested type counts as the type it is declared in. Names in
/// comments and strings are not code and count for nothing, nor does `var`. A `using` of a namespace
/// counts as a use of the folders that declare its types.
/// </summary>
internal sealed class GameSourceReferences
{
    /// <summary>The folder of sources the scan reads.</summary>
    public const string GameFolder = "src/Game";

    // The build's implicit usings for a library (ImplicitUsings in Directory.Build.props).
    private const string ImplicitUsings = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    // The regex source generator writes the other half of each [GeneratedRegex] method; the scan runs no
    // generator, so that one error is expected, and every other one means the compilation is not the build's.
    private const string MissingGeneratedHalf = "CS8795";

    private static readonly Lazy<GameSourceReferences> Cached = new(() => Compile(Sources(RepoPaths.Root)));

    private GameSourceReferences(IReadOnlyList<(string Path, string Text)> sources)
    {
        Folders = sources.Select(s => FolderOf(s.Path)).OfType<string>().Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();

        var options = new CSharpParseOptions(LanguageVersion.Latest);
        var trees = sources
            .Select(s => CSharpSyntaxTree.ParseText(s.Text, options, s.Path))
            .Append(CSharpSyntaxTree.ParseText(ImplicitUsings, options, "ImplicitUsings.cs"))
            .ToArray();
        var compilation = CSharpCompilation.Create(
            "Tintrill.Game",
            trees,
            References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));

        Errors = compilation.GetDiagnostics()
            .Where(d => d.Severity == DiagnosticSeverity.Error && d.Id != MissingGeneratedHalf)
            .Select(d => d.ToString())
            .ToArray();

        var namespaceFolders = NamespaceFolders(compilation.Assembly.GlobalNamespace);
        var edges = new ConcurrentBag<FolderEdge>();
        Parallel.ForEach(trees.Where(t => FolderOf(t.FilePath) != null), tree =>
        {
            foreach (var edge in Read(compilation.GetSemanticModel(tree), namespaceFolders))
            {
                edges.Add(edge);
            }
        });
        Edges = edges.OrderBy(e => e.File, StringComparer.Ordinal).ThenBy(e => e.Line).ThenBy(e => e.Name, StringComparer.Ordinal).ToArray();
    }

    public static GameSourceReferences Current => Cached.Value;

    /// <summary>The folders of src/Game that hold code, by name ("shell", "water").</summary>
    public IReadOnlyList<string> Folders { get; }

    /// <summary>Every name in one folder's code that resolves to another folder, in file and line order.</summary>
    public IReadOnlyList<FolderEdge> Edges { get; }

    /// <summary>The compiler's errors: none when the scan sees the code as the build does.</summary>
    public IReadOnlyList<string> Errors { get; }

    /// <summary>Compiles the given sources, each with its path from the repository's root ("src/Game/water/Glass.cs").</summary>
    public static GameSourceReferences Compile(IEnumerable<(string Path, string Text)> sources) => new(sources.ToArray());

    /// <summary>The folders of src/Game that hold code (the build's own bin and obj aside), without compiling anything.</summary>
    public static IReadOnlyList<string> FoldersIn(string root) =>
        SourcePaths(root).Select(FolderOf).OfType<string>().Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();

    /// <summary>The folder of src/Game a source path lies in ("src/Game/water/Glass.cs" is "water"), or null.</summary>
    public static string? FolderOf(string path)
    {
        var prefix = GameFolder + "/";
        if (!path.StartsWith(prefix, StringComparison.Ordinal))
        {
            return null;
        }

        var rest = path[prefix.Length..];
        var slash = rest.IndexOf('/', StringComparison.Ordinal);
        return slash < 0 ? null : rest[..slash];
    }

    private static IEnumerable<(string Path, string Text)> Sources(string root) =>
        SourcePaths(root).Select(path => (path, File.ReadAllText(Path.Combine(root, path))));

    /// <summary>The paths of the game's sources from the repository's root, with forward slashes, in order.</summary>
    private static IEnumerable<string> SourcePaths(string root)
    {
        var gameRoot = Path.Combine(root, GameFolder);
        return Directory.GetFiles(gameRoot, "*.cs", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(root, path).Replace('\\', '/'))
            .Where(path => FolderOf(path) is not ("bin" or "obj"))
            .Order(StringComparer.Ordinal);
    }

    /// <summary>The engine and the framework the tests run on (the runtime's own folder: its assemblies are the framework's).</summary>
    private static IEnumerable<MetadataReference> References()
    {
        var runtimeFolder = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var trusted = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        return trusted
            .Where(path => Path.GetDirectoryName(path) == runtimeFolder)
            .Append(typeof(Runtime).Assembly.Location)
            .Distinct(StringComparer.Ordinal)
            .Select(path => MetadataReference.CreateFromFile(path));
    }

    /// <summary>For each namespace of the game, the folders that declare a type directly in it.</summary>
    private static Dictionary<string, string[]> NamespaceFolders(INamespaceSymbol global)
    {
        var found = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var pending = new Stack<INamespaceSymbol>([global]);
        while (pending.Count > 0)
        {
            var space = pending.Pop();
            foreach (var inner in space.GetNamespaceMembers())
            {
                pending.Push(inner);
            }

            var folders = space.GetTypeMembers().SelectMany(FoldersOf).Distinct(StringComparer.Ordinal).ToArray();
            if (folders.Length > 0)
            {
                found[space.ToDisplayString()] = folders;
            }
        }

        return found;
    }

    private static IEnumerable<string> FoldersOf(ISymbol symbol) =>
        symbol.Locations
            .Where(l => l.IsInSource)
            .Select(l => FolderOf(l.SourceTree!.FilePath))
            .OfType<string>()
            .Distinct(StringComparer.Ordinal);

    private static IEnumerable<FolderEdge> Read(SemanticModel model, Dictionary<string, string[]> namespaceFolders)
    {
        var tree = model.SyntaxTree;
        var from = FolderOf(tree.FilePath)!;
        foreach (var node in tree.GetRoot().DescendantNodes())
        {
            if (node is UsingDirectiveSyntax { StaticKeyword.RawKind: 0, Alias: null, Name: { } used })
            {
                // using N;  the namespace's own names are no types, so the directive stands for its folders.
                var space = used.ToString();
                if (namespaceFolders.TryGetValue(space, out var folders) && !folders.Contains(from))
                {
                    yield return new FolderEdge(tree.FilePath, LineOf(node), from, folders, "namespace " + space);
                }

                continue;
            }

            if (node.Ancestors().OfType<UsingDirectiveSyntax>().FirstOrDefault() is { StaticKeyword.RawKind: 0, Alias: null })
            {
                continue;
            }

            ISymbol? named = node switch
            {
                IdentifierNameSyntax { IsVar: true } => null,
                SimpleNameSyntax or ImplicitObjectCreationExpressionSyntax => Resolve(model, node),
                _ => null,
            };
            if (named is null)
            {
                continue;
            }

            var targets = FoldersOf(named).ToArray();
            if (targets.Length > 0 && !targets.Contains(from))
            {
                yield return new FolderEdge(tree.FilePath, LineOf(node), from, targets, named.Name);
            }
        }
    }

    /// <summary>
    /// The type a name stands for or whose member it uses, as declared (generic definitions, not
    /// constructions); a nested type stands for the type it is declared in.
    /// </summary>
    private static INamedTypeSymbol? Resolve(SemanticModel model, SyntaxNode node)
    {
        var info = model.GetSymbolInfo(node);
        var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
        var type = symbol switch
        {
            IAliasSymbol alias => alias.Target as INamedTypeSymbol,
            INamedTypeSymbol named => named,
            IMethodSymbol method => (method.ReducedFrom ?? method).ContainingType,
            IPropertySymbol or IFieldSymbol or IEventSymbol => symbol.ContainingType,
            _ => null,
        };
        while (type?.ContainingType is { } outer)
        {
            type = outer;
        }

        return type?.OriginalDefinition;
    }

    private static int LineOf(SyntaxNode node) => node.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
}
