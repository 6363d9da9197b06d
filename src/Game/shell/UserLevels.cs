using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Tessel;
using Tintrill.Kinds;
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
public sealed record UserLevelEntry(string FilePath, string Name, UserLevelState State, int Stars, string? Problem, string? Author = null)
{
    /// <summary>The level's document as it plays (built from its script), or null for a broken file.</summary>
    public byte[]? Document { get; init; }
}

/// <summary>
/// The levels players make, one file each ("NAME.txt") in the data folder under their own level type,
/// "Levels/user/": the level script of levels/ (<see cref="UserLevelScript"/>), built into the stage
/// document when played. Files of the older form, the stage document itself, still open, and the list
/// rewrites each as its script (written whole before the old one goes; one that no script says exactly
/// stays as it is). A level is finished when its metadata carries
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
            var entry = Describe(path);
            if (entry.Document != null && entry.Author == null && IsOlderForm(path))
            {
                Rewrite(path, entry.Document);
            }

            entries.Add(entry);
        }

        return entries;
    }

    /// <summary>One file as the list shows it.</summary>
    public static UserLevelEntry Describe(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var bytes = Read(path, out var problem, out var author);
        if (bytes == null)
        {
            return new UserLevelEntry(path, name, UserLevelState.Broken, 0, problem, author);
        }

        var state = HintCount(bytes) > 0 ? UserLevelState.Finished : UserLevelState.Draft;
        return new UserLevelEntry(path, name, state, StarsOf(path), null, author) { Document = bytes };
    }

    /// <summary>
    /// The document of a user level file when it is one the game can start: read within the level file
    /// limit, every record whole and placed sanely. Otherwise null and why.
    /// </summary>
    public static byte[]? Read(string path, out string? problem) => Read(path, out problem, out _);

    /// <summary>The document of a user level file of either form (see <see cref="Read(string, out string?)"/>) and its script's author.</summary>
    public static byte[]? Read(string path, out string? problem, out string? author)
    {
        author = null;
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

        var document = FromFile(bytes, out problem, out author);
        if (document == null)
        {
            return null;
        }

        problem = Check(document);
        return problem == null ? document : null;
    }

    /// <summary>
    /// The document of a level file's bytes, either form: a stage document as it is, a script (or a share
    /// code in a text file) built. Null and why when neither.
    /// </summary>
    public static byte[]? FromFile(byte[] bytes, out string? problem, out string? author)
    {
        author = null;
        problem = null;
        if (UserLevelScript.IsDocument(bytes))
        {
            return bytes;
        }

        var text = UserLevelScript.Text(bytes);
        if (text == null)
        {
            problem = "the file is neither a level script nor a level document";
            return null;
        }

        try
        {
            if (ShareCode.LooksLikeCode(text))
            {
                text = ShareCode.Decode(text);
            }

            author = UserLevelScript.AuthorOf(text);
            return UserLevelScript.Build(text);
        }
        catch (ShareCodeException e)
        {
            problem = "the share code is refused: " + e.Message;
        }
        catch (LevelSourceException e)
        {
            problem = "the level script is broken: " + e.Message;
        }

        return null;
    }

    /// <summary>The script a user level file holds ("" for one of the older form or one that does not read).</summary>
    public static string ScriptOf(string path)
    {
        try
        {
            var bytes = Chapter.ReadLimited(path);
            return UserLevelScript.IsDocument(bytes) ? UserLevelScript.Write(bytes) ?? "" : UserLevelScript.Text(bytes) ?? "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return "";
        }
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
        if (!UserLevelScript.IsDocument(bytes))
        {
            return UserLevelScript.Text(bytes) is { } script ? script.Split('\n').Count(l => l.TrimStart().StartsWith("hint ", StringComparison.Ordinal)) : 0;
        }

        try
        {
            foreach (var record in StageDocumentReader.ReadAll(bytes))
            {
                foreach (var (key, payload) in record.Payloads)
                {
                    if (key != ItemKinds.Metadata.TypeKey)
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
    /// Writes a level whole or not at all (as the save is written): its script, keeping the author the file
    /// names; the document itself only when no script says it exactly. A new level gets the first free name
    /// "user_N.txt"; an existing path is written over. Returns the path, or null when the write failed (logged).
    /// </summary>
    public string? Save(byte[] document, string? path)
    {
        var author = path != null && File.Exists(path) ? Describe(path).Author : null;
        var script = UserLevelScript.Write(document);
        if (script == null)
        {
            Log.Warning("The user level is saved as its document: no script builds it exactly.");
        }

        return Write(script != null ? System.Text.Encoding.UTF8.GetBytes(UserLevelScript.WithAuthor(script, author)) : document, path);
    }

    /// <summary>
    /// A level from outside (a share code's script, a dropped file's bytes) as a new file of the folder,
    /// named after <paramref name="name"/> (else "user_N"): the path, or null and why it is refused.
    /// </summary>
    public string? Import(byte[] bytes, string? name, out string? problem)
    {
        var document = FromFile(bytes, out problem, out _);
        if (document != null)
        {
            problem = Check(document);
        }

        if (document == null || problem != null)
        {
            Log.Warning($"The level is not imported: {problem}");
            return null;
        }

        var text = UserLevelScript.IsDocument(bytes) ? UserLevelScript.Write(document) : UserLevelScript.Text(bytes);
        if (text != null && ShareCode.LooksLikeCode(text))
        {
            text = ShareCode.Decode(text);
        }

        var path = Write(text != null ? System.Text.Encoding.UTF8.GetBytes(text) : document, FreeName(name));
        problem = path == null ? "the file could not be written" : null;
        if (path != null)
        {
            Log.Info($"User level imported: {path}");
        }

        return path;
    }

    private string? Write(byte[] bytes, string? path)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            path ??= FreeName();
            AtomicFile.Write(path, bytes);
            Log.Info($"User level saved: {path} ({bytes.Length} bytes)");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The user level could not be saved in {Folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>Deletes a level file of this folder and forgets its stars (a later file of its name starts afresh); whether it is gone.</summary>
    public bool Delete(string path)
    {
        var full = Path.GetFullPath(path);
        if (!string.Equals(Path.GetDirectoryName(full), Path.GetFullPath(Folder), StringComparison.Ordinal))
        {
            return false;
        }

        try
        {
            File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The level {Path.GetFileName(full)} could not be deleted: {e.Message}");
            return false;
        }

        if (StarsOf(full) > 0)
        {
            SecurePrefs.SetInt(StarsKeyPrefix + Path.GetFileName(full), 0);
        }

        Log.Info($"Deleted the level {Path.GetFileName(full)}");
        return !File.Exists(full);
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

    /// <summary>Whether a file is of the older form, a stage document.</summary>
    private static bool IsOlderForm(string path)
    {
        try
        {
            return UserLevelScript.IsDocument(Chapter.ReadLimited(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>An older file written again as its script, atomically over itself; left as it is when no script says it exactly.</summary>
    private static void Rewrite(string path, byte[] document)
    {
        if (UserLevelScript.Write(document) is not { } script)
        {
            Log.Info($"User level {Path.GetFileName(path)} stays a level document: no script builds it exactly.");
            return;
        }

        try
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(script);
            AtomicFile.Write(path, bytes);
            Log.Info($"User level {Path.GetFileName(path)} rewritten as its script ({document.Length} bytes before, {bytes.Length} now)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"User level {Path.GetFileName(path)} stays as it was: {e.Message}");
        }
    }

    /// <summary>The first free path for a name made of letters, digits, "-" and "_" (others dropped), else "user_N".</summary>
    private string FreeName(string? name)
    {
        var clean = new string((name ?? "").Where(c => char.IsLetterOrDigit(c) || c is '-' or '_').Take(40).ToArray());
        if (clean.Length == 0)
        {
            return FreeName();
        }

        for (var n = 1; ; n++)
        {
            var path = Path.Combine(Folder, clean + (n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture)) + Extension);
            if (!File.Exists(path))
            {
                return path;
            }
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
