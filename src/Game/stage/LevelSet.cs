using System.Text.RegularExpressions;
using Engine.Core;

namespace Tessel;

/// <summary>The readable level sources of the repository and the documents built from them.</summary>
public static partial class LevelSet
{
    public const string SourceFolder = "levels";
    public static readonly string DocumentFolder = Path.Combine("data", "Levels", "main");

    public static IEnumerable<(string SourcePath, string DocumentPath, long Level)> Sources(string repositoryRoot)
    {
        var folder = Path.Combine(repositoryRoot, SourceFolder);
        if (!Directory.Exists(folder))
        {
            yield break;
        }

        var found = new List<(string, string, long)>();
        foreach (var path in Directory.GetFiles(folder, "level_*.json"))
        {
            var match = LevelName().Match(Path.GetFileName(path));
            if (match.Success && long.TryParse(match.Groups[1].Value, out var n))
            {
                found.Add((path, Path.Combine(repositoryRoot, DocumentFolder, $"level_{n}.txt"), n));
            }
        }

        foreach (var level in found.OrderBy(l => l.Item3))
        {
            yield return level;
        }
    }

    /// <summary>Builds one source in a fresh headless game whose content <paramref name="register"/> registers.</summary>
    public static byte[] Build(string sourcePath, Action<Runtime> register)
    {
        var host = new HeadlessHost();
        register(host.Runtime);
        return LevelSource.Build(File.ReadAllText(sourcePath), host.Runtime);
    }

    [GeneratedRegex(@"^level_(\d+)\.json$")]
    private static partial Regex LevelName();
}
