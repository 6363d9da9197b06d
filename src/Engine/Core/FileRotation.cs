namespace Engine.Core;

/// <summary>
/// Keeps an append-only file (the log, the analytics events) to a size cap: a file that has reached the cap
/// becomes "NAME.1", replacing the one before, and a new file begins. So at most twice the cap is kept.
/// </summary>
public static class FileRotation
{
    /// <summary>The cap of the game's log and analytics files: 1 MiB.</summary>
    public const long DefaultCapBytes = 1 << 20;

    /// <summary>The name the previous file is kept under.</summary>
    public static string PreviousPath(string path) => path + ".1";

    /// <summary>Moves <paramref name="path"/> aside when it holds at least <paramref name="capBytes"/>; true when it did.</summary>
    /// <exception cref="IOException">The file could not be moved (the caller goes on appending).</exception>
    public static bool RotateIfOver(string path, long capBytes = DefaultCapBytes)
    {
        var file = new FileInfo(path);
        if (!file.Exists || file.Length < capBytes)
        {
            return false;
        }

        File.Move(path, PreviousPath(path), overwrite: true);
        return true;
    }
}
