using System.Text.RegularExpressions;

namespace Game.Tests.Framework;

/// <summary>
/// Inside the game, calls go down: the subsystems below the shell never name it, the services controller
/// or the audio manager (they get the palette, sounds, taps and retries handed down). One row per folder.
/// </summary>
public partial class LayersTest
{
    private static readonly string[] ShellAndServices =
        ["AppController", "GameController", "VexaController", "MainFlow", "ApplicationScene", "AudioManager", "HapticManager"];

    private static readonly string[] UpperNamespaces =
        ["Tintrill.Shell", "Tintrill.Content", "Tintrill.Screens", "Tintrill.Services"];

    public static TheoryData<string, string[]> Rows => new()
    {
        { "src/Game/water", ["Tintrill.Drawing"] },
        { "src/Game/drawing", ["Tintrill.Water"] },
        { "src/Game/stage", ["Tintrill.Water", "Tintrill.Drawing"] },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_subsystem_below_the_shell_names_nothing_above_it(string folder, string[] peers)
    {
        var root = RepoPaths.Root;
        var found = new List<string>();
        foreach (var path in Directory.GetFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
        {
            var code = Code(File.ReadAllText(path));
            var file = Path.GetRelativePath(root, path);
            found.AddRange(ShellAndServices.Where(name => Regex.IsMatch(code, $@"\b{name}\b")).Select(name => $"{file} names {name}"));
            found.AddRange(UpperNamespaces.Concat(peers)
                .Where(ns => Regex.IsMatch(code, $@"^\s*using\s+{Regex.Escape(ns)}\s*;", RegexOptions.Multiline))
                .Select(ns => $"{file} uses {ns}"));
        }

        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    /// <summary>The source without comments and string literals, so that prose and log texts may name anything.</summary>
    private static string Code(string source) => Literals().Replace(source, "\"\"");

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:""""|[^""])*""|""(?:\\.|[^""\\\n])*""", RegexOptions.Singleline)]
    private static partial Regex Literals();
}
