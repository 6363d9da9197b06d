using System.Text;
using Tessel;
using Tintrill.Content;

namespace Tintrill.Fuzz;

/// <summary>
/// Level sources as the editor and the level builder read them: a level script expanded into its JSON
/// source, and a JSON source built into a document by spawning its items with the game's templates.
/// Their refusal is a <see cref="LevelSourceException"/>, which names the line or item at fault.
/// </summary>
internal static class LevelSourceTargets
{
    public static bool IsRefusal(Exception e) => e is LevelSourceException;

    public static void BuildScript(byte[] script) => Build(LevelScript.Expand(Decoding.Text(script)));

    public static void BuildJson(byte[] source) => Build(Decoding.Text(source));

    /// <summary>
    /// Builds in the game's runtime, then plays a frame as the editor's game goes on: the runtime lets go of
    /// the building stage's destroyed components only at a frame, so without one every build would stay.
    /// </summary>
    private static void Build(string json)
    {
        var host = GameHost.Host;
        try
        {
            LevelSource.Build(json, host.Runtime);
        }
        finally
        {
            host.Frame();
        }
    }

    public static IEnumerable<Seed> ShippedScripts(string root) =>
        Directory.GetFiles(Path.Combine(root, LevelSet.SourceFolder), "level_*" + LevelSet.ScriptExtension)
            .Order(StringComparer.Ordinal)
            .Select(path => new Seed(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path)));

    /// <summary>The JSON sources of a few shipped scripts, as the expander writes them.</summary>
    public static IEnumerable<Seed> ShippedJsonSources(string root) =>
        ShippedScripts(root).Take(8).Select(s => new Seed(s.Name, Encoding.UTF8.GetBytes(LevelScript.Expand(Decoding.Text(s.Bytes)))));
}
