using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Core;

namespace Tessel;

/// <summary>
/// The readable level sources of the repository and the documents built from them. A source is JSON
/// (level_N.json) or a short script (level_N.level) that an expander turns into JSON.
/// </summary>
public static partial class LevelSet
{
    public const string SourceFolder = "levels";

    public const string ScriptExtension = ".level";

    /// <summary>A source is a few kilobytes of text; the cap of the documents built from them bounds it too.</summary>
    public const int MaxSourceBytes = 16 * 1024 * 1024;
    public static readonly string DocumentFolder = Path.Combine("data", "Levels", "main");

    public static IEnumerable<(string SourcePath, string DocumentPath, long Level)> Sources(string repositoryRoot)
    {
        var folder = Path.Combine(repositoryRoot, SourceFolder);
        if (!Directory.Exists(folder))
        {
            yield break;
        }

        var found = new List<(string, string, long)>();
        foreach (var path in Directory.GetFiles(folder, "level_*"))
        {
            var match = LevelName().Match(Path.GetFileName(path));
            if (match.Success && long.TryParse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                found.Add((path, Path.Combine(repositoryRoot, DocumentFolder, string.Create(CultureInfo.InvariantCulture, $"level_{n}.txt")), n));
            }
        }

        foreach (var level in found.OrderBy(l => l.Item3).ThenBy(l => l.Item1, StringComparer.Ordinal))
        {
            yield return level;
        }
    }

    /// <summary>Level numbers that have more than one source (a JSON one and a script).</summary>
    public static IEnumerable<long> Duplicates(string repositoryRoot) =>
        Sources(repositoryRoot).GroupBy(s => s.Level).Where(g => g.Count() > 1).Select(g => g.Key);

    /// <summary>
    /// Builds one source in a fresh headless game whose content <paramref name="register"/> registers; a
    /// script is first turned into JSON by <paramref name="expandScript"/>.
    /// </summary>
    public static byte[] Build(string sourcePath, Action<Runtime> register, Func<string, string>? expandScript = null)
    {
        var text = BoundedFile.ReadText(sourcePath, MaxSourceBytes, "a level source");
        if (sourcePath.EndsWith(ScriptExtension, StringComparison.Ordinal))
        {
            text = expandScript?.Invoke(text) ?? throw new LevelSourceException("a level script needs the game's expander to build");
        }

        var host = new HeadlessHost();
        register(host.Runtime);
        return LevelSource.Build(text, host.Runtime);
    }

    [GeneratedRegex(@"^level_(\d+)\.(json|level)$")]
    private static partial Regex LevelName();
}
