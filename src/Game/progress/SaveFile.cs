using System.Globalization;
using System.Security.Cryptography;
using Engine.Core;
using Tintrill.Platform;

namespace Tintrill.Progress;

/// <summary>
/// Opens the store at start and writes it back. A save goes to a temporary file in the same folder and
/// is flushed to disk; a copy of the current save, flushed too, is renamed over "save.dat.bak"; then the
/// new save is renamed over "save.dat" and the folder is flushed. Each rename replaces a whole file with
/// a whole file, so a process killed at any moment leaves a whole save and (once one was made) a whole
/// backup. A save that does not read whole is kept aside as "save.dat.damaged-&lt;UTC yyyyMMddHHmmss&gt;"
/// and never overwritten; the progress then comes from the backup, or starts fresh with a log line
/// saying so. Nothing of a damaged save is installed: a part of it would be written over the backup.
/// </summary>
public sealed class SaveFile
{
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";
    public const string DamagedSuffix = ".damaged-";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly Func<DateTime> utcNow;

    /// <summary>An unreadable save that could not yet be moved aside; a save is refused until it is.</summary>
    private string? unreadableInPlace;

    /// <summary>Whether the player was told that saving fails; a save that succeeds ends it.</summary>
    private bool failureTold;

    private SaveFile(string path, Func<DateTime> utcNow)
    {
        FilePath = path;
        this.utcNow = utcNow;
    }

    /// <summary>The store's file, "save.dat" in the data folder unless the settings name another.</summary>
    public string FilePath { get; }

    public string BackupPath => FilePath + BackupSuffix;

    private string BackupTempPath => BackupPath + TempSuffix;

    /// <summary>The store's <see cref="SecurePrefs.ChangeCount"/> that the file on disk holds.</summary>
    public long SavedChangeCount { get; private set; }

    /// <summary>Whether the store holds changes that are not on disk yet (always false when the store is not written).</summary>
    public bool HasUnsavedChanges => IsLoaded && SecurePrefs.ChangeCount != SavedChangeCount;

    /// <summary>
    /// Whether the store was opened with its real keys. Only then does <see cref="Save"/> write; otherwise
    /// the run goes on with an empty store that is never written, so nothing on disk is lost.
    /// </summary>
    public bool IsLoaded { get; private set; }

    /// <summary>
    /// What to tell the player when the save keys are a problem (the store is not written this run, or a
    /// new progress was started), or when a save could not be written; null when all is well. A new
    /// notice is a new object, so a screen that shows it can tell it from the one it showed before.
    /// </summary>
    public SaveNotice? Notice { get; private set; }

    /// <summary>Called by tests after each step of a save, to stop it there as a killed process would.</summary>
    internal Action<string>? AfterSaveStep { get; set; }

    /// <summary>Initialises <see cref="SecurePrefs"/> and loads the save of <paramref name="dataFolder"/>.</summary>
    public static SaveFile Open(string dataFolder, SecurePrefsSettings settings) => Open(dataFolder, settings, () => DateTime.UtcNow);

    internal static SaveFile Open(string dataFolder, SecurePrefsSettings settings, Func<DateTime> utcNow)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(settings);
        var name = settings.SecurePrefsFilename;
        if (string.IsNullOrEmpty(name) || Path.GetFileName(name) != name || name is "." or "..")
        {
            throw new ArgumentException($"The save file name must be a plain file name, not \"{name}\".", nameof(settings));
        }

        var saveFile = new SaveFile(Path.Combine(dataFolder, name), utcNow);
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The data folder cannot be made: {e.Message}");
            return saveFile.Refuse(KeyProblem.NotWritable);
        }

        var keys = KeyFile.Resolve(dataFolder, settings);
        if (keys.Problem != KeyProblem.None)
        {
            return saveFile.Refuse(keys.Problem);
        }

        try
        {
            SecurePrefs.Init(keys.Entry!, keys.File!);
        }
        catch (CryptographicException e)
        {
            Log.Error($"The save keys do not key the cipher: {e.Message}");
            return saveFile.Refuse(KeyProblem.WrongLength);
        }

        if (keys.Made && (IsSave(saveFile.FilePath) || IsSave(saveFile.BackupPath)))
        {
            saveFile.StartOverWithoutKeys();
        }
        else
        {
            saveFile.Load();
        }

        saveFile.IsLoaded = true;
        saveFile.SavedChangeCount = SecurePrefs.ChangeCount;

        // After the count: what is mended counts as a change, so the next save writes the sound values.
        Vexa.Level.MendStored(Vexa.Level.Main);
        return saveFile;
    }

    /// <summary>Writes the store to the file; false (with the reason in the log) when nothing was written.</summary>
    public bool Save()
    {
        if (!IsLoaded)
        {
            return false;
        }

        var changes = SecurePrefs.ChangeCount;
        var bytes = SecurePrefs.Serialize();
        if (bytes == null)
        {
            return false;
        }

        var temp = FilePath + TempSuffix;
        try
        {
            if (unreadableInPlace != null)
            {
                SetAside(unreadableInPlace);
                unreadableInPlace = null;
            }

            // A folder (or a pipe, a device) where a file of the save belongs would block every rename:
            // it is kept aside as an unreadable save is.
            foreach (var path in new[] { FilePath, BackupPath, temp, BackupTempPath })
            {
                if (IsObstacle(path))
                {
                    SetAside(path);
                }
            }

            WriteFlushed(temp, bytes, "save");
            if (File.Exists(FilePath))
            {
                // The backup is replaced by a rename too, never deleted first: a kill between the two
                // renames leaves the old save and a backup of it, both whole.
                WriteFlushed(BackupTempPath, ReadSave(FilePath), "backup");
                File.Move(BackupTempPath, BackupPath, overwrite: true);
                AfterSaveStep?.Invoke("backup renamed");
            }

            File.Move(temp, FilePath, overwrite: true);
            SavedChangeCount = changes;
            FolderSync.Flush(Path.GetDirectoryName(FilePath)!);
            failureTold = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Error while saving data: " + e.Message);
            TryDelete(temp);
            TryDelete(BackupTempPath);
            if (!failureTold)
            {
                // Told once per run of failures: the saver keeps trying, the player need not hear it each time.
                failureTold = true;
                Notice = SaveNotice.NotSaved(FolderPath);
            }

            return false;
        }
    }

    /// <summary>
    /// A save without the key file it was written under can never be read again: keep it (and its
    /// backup) aside rather than fail to decipher it, and tell the player a new progress started.
    /// </summary>
    private void StartOverWithoutKeys()
    {
        Log.Error($"{KeyFile.FileName} is missing beside an existing save: the old save cannot be read without it, so a new progress starts.");
        var kept = new List<string>();
        foreach (var path in new[] { FilePath, BackupPath })
        {
            if (File.Exists(path) && KeepAside(path) is { } target)
            {
                kept.Add(Path.GetFileName(target));
            }
        }

        Notice = SaveNotice.NewProgressStarted(FolderPath, kept);
    }

    private string FolderPath => Path.GetFullPath(Path.GetDirectoryName(FilePath)!);

    private SaveFile Refuse(KeyProblem problem)
    {
        Log.Error($"The save file {Path.GetFileName(FilePath)} is not opened and will not be written this run; the progress made now is not kept.");
        Notice = SaveNotice.CannotSave(problem, FolderPath);

        // The game still needs a store to play with; throwaway keys make sure it can never be mistaken for the save.
        SecurePrefs.Init(RandomKey(), RandomKey());
        IsLoaded = false;
        return this;
    }

    private static string RandomKey() => RandomNumberGenerator.GetHexString(32);

    private void Load()
    {
        var name = Path.GetFileName(FilePath);
        var backupName = Path.GetFileName(BackupPath);
        foreach (var unfinished in new[] { FilePath + TempSuffix, BackupTempPath })
        {
            if (IsObstacle(unfinished))
            {
                KeepAside(unfinished);
            }
            else if (File.Exists(unfinished))
            {
                // Cut off before its rename: the file it was meant to replace is still whole.
                Log.Info($"Removed the unfinished {Path.GetFileName(unfinished)}.");
                TryDelete(unfinished);
            }
        }

        string? keptSave = null;
        if (IsThere(FilePath))
        {
            if (TryLoad(FilePath, "Error parsing save file: "))
            {
                Log.Info($"Read the progress from {name}.");
                if (IsObstacle(BackupPath))
                {
                    // Never read while the save reads, but the next save's rename would fail on it.
                    Log.Error($"{backupName} cannot be used: {BoundedFile.Refusal(BackupPath)}.");
                    KeepAside(BackupPath);
                }

                return;
            }

            keptSave = KeepAside(FilePath);
            if (!IsThere(BackupPath))
            {
                Log.Error($"Starting with fresh progress: {name} cannot be read and there is no {backupName}.");
                Notice = SaveNotice.ProgressUnreadable(FolderPath, [keptSave]);
                return;
            }

            Log.Warning($"Reading the progress from the backup {backupName} instead of {name}.");
        }
        else if (IsThere(BackupPath))
        {
            Log.Warning($"{name} is missing; reading the progress from the backup {backupName}.");
        }
        else
        {
            Log.Info($"No save file yet; starting with fresh progress.");
            return;
        }

        if (TryLoad(BackupPath, $"Error parsing save file: {backupName}: "))
        {
            Log.Info($"Read the progress from {backupName}.");
            return;
        }

        // The backup would be replaced by the next save: keep it aside as well.
        var keptBackup = KeepAside(BackupPath);
        SecurePrefs.Clear();
        Log.Error($"Starting with fresh progress: neither {name} nor {backupName} can be read.");
        Notice = SaveNotice.ProgressUnreadable(FolderPath, [keptSave, keptBackup]);
    }

    private static bool TryLoad(string path, string errorPrefix)
    {
        try
        {
            SecurePrefs.Deserialize(ReadSave(path));
            return true;
        }
        catch (FileRefusedException e)
        {
            Log.Error($"{Path.GetFileName(path)} cannot be read: {e.Message}.");
            return false;
        }
        catch (Exception e) when (e is SaveFileException or IOException or UnauthorizedAccessException)
        {
            Log.Error(errorPrefix + e.Message);
            return false;
        }
    }

    private static byte[] ReadSave(string path) => BoundedFile.Read(path, SecurePrefs.MaxFileBytes, "a save");

    /// <summary>A regular file, which may be a save; a folder or a pipe never is one (it is kept aside as it is met).</summary>
    private static bool IsSave(string path) => BoundedFile.KindOf(path) == FileKind.RegularFile;

    /// <summary>Whether anything at all has the name: a file, a folder, a pipe, a link (even one to nothing).</summary>
    private static bool IsThere(string path) => BoundedFile.KindOf(path) != FileKind.Missing;

    /// <summary>Something that has the name of a file of the save and is no regular file.</summary>
    private static bool IsObstacle(string path) => BoundedFile.KindOf(path) is not (FileKind.Missing or FileKind.RegularFile);

    private string? KeepAside(string path)
    {
        try
        {
            return SetAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The unreadable {Path.GetFileName(path)} cannot be kept aside ({e.Message}); it will not be overwritten.");
            if (path == FilePath)
            {
                unreadableInPlace = path;
            }

            return null;
        }
    }

    private string SetAside(string path)
    {
        var stamp = utcNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var target = path + DamagedSuffix + stamp;
        for (var n = 2; IsThere(target); n++)
        {
            target = path + DamagedSuffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        // A link is moved as the link itself, never what it points at.
        if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null)
        {
            Directory.Move(path, target);
        }
        else
        {
            File.Move(path, target);
        }

        Log.Warning($"Kept the unreadable {Path.GetFileName(path)} aside as {Path.GetFileName(target)}.");
        return target;
    }

    /// <summary>Writes a whole file and flushes it to disk; tests can stop a save half way, as a kill would.</summary>
    private void WriteFlushed(string path, byte[] bytes, string what)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }

        using var stream = new FileStream(path, options);
        var half = bytes.Length / 2;
        stream.Write(bytes, 0, half);
        if (AfterSaveStep != null)
        {
            stream.Flush(flushToDisk: true);
            AfterSaveStep(what + " half written");
        }

        stream.Write(bytes, half, bytes.Length - half);
        stream.Flush(flushToDisk: true);
        AfterSaveStep?.Invoke(what + " flushed");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{Path.GetFileName(path)} cannot be removed: {e.Message}");
        }
    }
}
