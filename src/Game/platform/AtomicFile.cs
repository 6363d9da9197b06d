namespace Tintrill.Platform;

/// <summary>
/// Writes a whole file or nothing, the way the save is written: the bytes go to "NAME.tmp" and are
/// flushed to disk, the temporary file is renamed over the target, and the folder is flushed. A kill at
/// any step leaves either the old file or the new one, never half of one.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; on failure the temporary file is removed and the error raised.</summary>
    public static void Write(string path, byte[] bytes)
    {
        var temp = path + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
            {
                // The write's own error is the one to tell.
            }

            throw;
        }

        FolderSync.Flush(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }
}
