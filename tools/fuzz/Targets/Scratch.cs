namespace Tintrill.Fuzz;

/// <summary>
/// Folders of this process for the readers that take a data folder (the key file, the settings): the
/// file under test is written there and the game's own opening code reads it. Removed at exit.
/// </summary>
internal static class Scratch
{
    private static readonly string Root = Path.Combine(Path.GetTempPath(), $"tintrill-fuzz-{Environment.ProcessId}");

    static Scratch() => AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove(Root);

    /// <summary>An empty folder of the given name (its earlier content removed).</summary>
    public static string Fresh(string name)
    {
        var folder = Path.Combine(Root, name);
        Remove(folder);
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static void Remove(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
