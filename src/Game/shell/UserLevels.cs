using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Tessel;
using Tintrill.Platform;
using Tintrill.Progress;
using Vexa;

namespace Tintrill.Shell;

/// <summary>What a user level file is: proved by its author (its hints win it), a draft, or unreadable.</summary>
public enum UserLevelState
{
    Finished,
    Draft,
    Broken,
}

/// <summary>One file of the user levels' folder as the level list shows it.</summary>
public sealed record UserLevelEntry(string FilePath, string Name, UserLevelState State, int Stars, string? Problem);

/// <summary>
/// The levels players make: stage documents like the shipped ones, one file each ("NAME.txt") in the
/// data folder under their own level type, "Levels/user/". A level is finished when its metadata carries
/// hint strokes (the author's winning solution); without them it is a draft. Files copied into the folder
/// from elsewhere are listed like the game's own; a file that cannot be read is listed as broken and is
/// never played. The best stars of each file are kept in the store under "user_stars_" + its file name.
/// </summary>
public sealed class UserLevels
{
    public const string LevelType = "user";
    public const string Extension = ".txt";
    public const string FilePrefix = "user_";
    public const string StarsKeyPrefix = "user_stars_";
    public const string MetadataKey = StoredNames.MetadataKey;

    public UserLevels(string folder) => Folder = folder;

    /// <summary>The folder holding the user level files.</summary>
    public string Folder { get; }

    /// <summary>The user levels' folder inside a data folder.</summary>
    public static string FolderIn(string dataFolder) => Path.Combine(dataFolder, "Levels", LevelType);

    /// <summary>The user levels of this game, or null when none was set up (tools and test rigs without a data folder).</summary>
    public static UserLevels? Of(Runtime runtime) => runtime.GetService<UserLevels>();

    public static UserLevels Use(Runtime runtime, string dataFolder)
    {
        var levels = new UserLevels(FolderIn(dataFolder));
        runtime.SetService(levels);
        return levels;
    }

    /// <summary>Every level file of the folder, by name; an absent folder has none.</summary>
    public List<UserLevelEntry> List()
    {
        var entries = new List<UserLevelEntry>();
        string[] files;
        try
        {
            files = Directory.Exists(Folder) ? Directory.GetFiles(Folder, "*" + Extension) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The user levels' folder {Folder} cannot be listed: {e.Message}");
            return entries;
        }

        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            entries.Add(Describe(path));
        }

        return entries;
    }

    /// <summary>One file as the list shows it.</summary>
    public static UserLevelEntry Describe(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var bytes = Read(path, out var problem);
        if (bytes == null)
        {
            return new UserLevelEntry(path, name, UserLevelState.Broken, 0, problem);
        }

        var state = HintCount(bytes) > 0 ? UserLevelState.Finished : UserLevelState.Draft;
        return new UserLevelEntry(path, name, state, StarsOf(path), null);
    }

    /// <summary>
    /// The document of a user level file when it is one the game can start: read within the level file
    /// limit, every record whole and placed sanely. Otherwise null and why.
    /// </summary>
    public static byte[]? Read(string path, out string? problem)
    {
        byte[] bytes;
        try
        {
            bytes = Chapter.ReadLimited(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = "the file cannot be read: " + e.Message;
            return null;
        }

        problem = Check(bytes);
        return problem == null ? bytes : null;
    }

    /// <summary>Why a document cannot be started (broken, misplaced items, no items at all), or null.</summary>
    public static string? Check(byte[] bytes)
    {
        try
        {
            var records = StageDocumentReader.ReadAll(bytes);
            if (records.Count == 0)
            {
                return "the document holds no items";
            }

            foreach (var record in records)
            {
                if (RecordPlacement.FindFault(record) is { } fault)
                {
                    return fault;
                }
            }

            return null;
        }
        catch (StageDocumentException e)
        {
            return "the level document is broken: " + e.Message;
        }
    }

    /// <summary>How many hint strokes the document's first metadata item carries (0 when it has none or it does not read).</summary>
    public static int HintCount(byte[] bytes)
    {
        try
        {
            foreach (var record in StageDocumentReader.ReadAll(bytes))
            {
                foreach (var (key, payload) in record.Payloads)
                {
                    if (key != MetadataKey)
                    {
                        continue;
                    }

                    using var json = JsonDocument.Parse(payload);
                    return json.RootElement.ValueKind == JsonValueKind.Object
                        && json.RootElement.TryGetProperty("hints", out var hints)
                        && hints.ValueKind == JsonValueKind.Array ? hints.GetArrayLength() : 0;
                }
            }
        }
        catch (Exception e) when (e is StageDocumentException or JsonException)
        {
            return 0;
        }

        return 0;
    }

    /// <summary>
    /// Writes a document whole or not at all (as the save is written). A new level gets the first free name
    /// "user_N.txt"; an existing path is written over. Returns the path, or null when the write failed (logged).
    /// </summary>
    public string? Save(byte[] document, string? path)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            path ??= FreeName();
            AtomicFile.Write(path, document);
            Log.Info($"User level saved: {path} ({document.Length} bytes)");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The user level could not be saved in {Folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>The best stars won on this file (0 when never won); needs the store open.</summary>
    public static int StarsOf(string path) =>
        SecurePrefs.IsInitialized ? SecurePrefs.GetInt(StarsKeyPrefix + Path.GetFileName(path)) : 0;

    /// <summary>Keeps the better of the stored and the new stars.</summary>
    public static void RecordStars(string path, int stars)
    {
        if (SecurePrefs.IsInitialized && stars > StarsOf(path))
        {
            SecurePrefs.SetInt(StarsKeyPrefix + Path.GetFileName(path), stars);
        }
    }

    private string FreeName()
    {
        for (var n = 1; ; n++)
        {
            var path = Path.Combine(Folder, FilePrefix + n.ToString(CultureInfo.InvariantCulture) + Extension);
            if (!File.Exists(path))
            {
                return path;
            }
        }
    }
}
