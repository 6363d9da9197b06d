using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Core;

namespace Tintrill.Progress;

/// <summary>
/// The store's two cipher keys when the settings do not name them: "keys.json" in the data folder,
/// made once with random keys and readable by its owner only. A save can only be read with the key
/// file it was written under, so this file is never rewritten once it exists.
/// </summary>
internal static class KeyFile
{
    public const string FileName = "keys.json";
    public const string EntryField = "securePrefsKey";
    public const string FileField = "securePrefsSerializeKey";

    private const int MaxBytes = 64 * 1024;
    private const int GeneratedLength = 32;
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The two keys, or no keys and the problem (after logging its detail). <c>Made</c> tells that the key file was made just now.</summary>
    public static KeyResolution Resolve(string dataFolder, SecurePrefsSettings settings)
    {
        var entry = Configured(settings.SecurePrefsKey);
        var file = Configured(settings.SecurePrefsSerializeKey);
        var made = false;
        if (entry == null || file == null)
        {
            var path = Path.Combine(dataFolder, FileName);
            var problem = KeyProblem.Unreadable;
            try
            {
                (string? Entry, string? File) stored;
                if (File.Exists(path))
                {
                    problem = KeyProblem.Damaged;
                    stored = Read(path);
                    KeepPrivate(path);
                }
                else
                {
                    problem = KeyProblem.NotWritable;
                    stored = (Generate(), Generate());
                    Write(path, stored.Entry!, stored.File!);
                    made = true;
                    Log.Info($"Made new save keys in {FileName}; a save can only be read together with this file.");
                }

                problem = KeyProblem.Damaged;
                entry ??= stored.Entry ?? throw new SaveFileException($"{FileName} has no text field \"{EntryField}\"", 0);
                file ??= stored.File ?? throw new SaveFileException($"{FileName} has no text field \"{FileField}\"", 0);
            }
            catch (Exception e) when (e is SaveFileException or IOException or UnauthorizedAccessException)
            {
                // A file that is there but cannot be opened is unreadable, not damaged.
                if (e is not SaveFileException && problem == KeyProblem.Damaged)
                {
                    problem = KeyProblem.Unreadable;
                }

                Log.Error(problem == KeyProblem.NotWritable
                    ? $"The save keys cannot be written to {FileName}: {e.Message}"
                    : $"The save keys cannot be read from {FileName}: {e.Message}");
                return new KeyResolution(null, null, problem, false);
            }
        }

        if (!CheckLength(EntryField, entry) || !CheckLength(FileField, file))
        {
            return new KeyResolution(null, null, KeyProblem.WrongLength, made);
        }

        return new KeyResolution(entry, file, KeyProblem.None, made);
    }

    public static bool IsValidLength(string key) => Encoding.UTF8.GetByteCount(key) is 16 or 24 or 32;

    private static string? Configured(string? key) => string.IsNullOrEmpty(key) ? null : key;

    private static bool CheckLength(string field, string key)
    {
        if (IsValidLength(key))
        {
            return true;
        }

        Log.Error($"The save key {field} is {Encoding.UTF8.GetByteCount(key)} bytes long in UTF-8; a save key must be 16, 24 or 32 bytes long.");
        return false;
    }

    private static string Generate() => RandomNumberGenerator.GetString(Alphabet, GeneratedLength);

    private static (string? Entry, string? File) Read(string path)
    {
        var bytes = BoundedFile.Read(path, MaxBytes, "a key file");

        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new SaveFileException($"{FileName} is not a JSON object", 0);
            }

            return (Field(document.RootElement, EntryField), Field(document.RootElement, FileField));
        }
        catch (JsonException e)
        {
            throw new SaveFileException($"{FileName} is not JSON: {e.Message}", e.BytePositionInLine ?? 0, e);
        }
    }

    private static string? Field(JsonElement root, string name)
    {
        try
        {
            return root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text
                ? text
                : null;
        }
        catch (InvalidOperationException e)
        {
            // The parser leaves names and texts unchecked until they are asked for: bytes that are not UTF-8,
            // or escapes that leave half a surrogate pair ("\ud800"), surface only here.
            throw new SaveFileException($"{FileName} holds a name or text that is not valid text, near \"{name}\"", 0, e);
        }
    }

    private static readonly JsonSerializerOptions IndentedJson = new() { WriteIndented = true };

    /// <summary>Written to a temporary file and renamed, so a crash leaves either no key file or a whole one.</summary>
    private static void Write(string path, string entry, string file)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(
            new Dictionary<string, string> { [EntryField] = entry, [FileField] = file },
            IndentedJson);
        var temp = path + ".tmp";
        try
        {
            File.Delete(temp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = OwnerOnly;
            }

            using (var stream = new FileStream(temp, options))
            {
                stream.Write(json);
                stream.Flush(flushToDisk: true);
            }

            KeepPrivate(temp);
            File.Move(temp, path);
        }
        catch
        {
            // No half-made key file may stay behind: the next start would find keys that no save was written under.
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"{Path.GetFileName(temp)} cannot be removed: {e.Message}");
            }

            throw;
        }
    }

    private static void KeepPrivate(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        if ((File.GetUnixFileMode(path) & ~OwnerOnly) != 0)
        {
            File.SetUnixFileMode(path, OwnerOnly);
            Log.Warning($"{FileName} could be read by other users; it is now readable by its owner only.");
        }
    }
}

/// <summary>Why the save keys cannot be had.</summary>
internal enum KeyProblem
{
    None,

    /// <summary>keys.json is there but is not the key file (not JSON, a field missing or not text).</summary>
    Damaged,

    /// <summary>A key's UTF-8 form is not 16, 24 or 32 bytes long.</summary>
    WrongLength,

    /// <summary>keys.json is there but cannot be read (permissions, not a file, far too large).</summary>
    Unreadable,

    /// <summary>New keys could not be written (or the data folder not made).</summary>
    NotWritable,
}

/// <summary>The two keys, or the problem that keeps them from us; <see cref="Made"/> when the key file was made just now.</summary>
internal readonly record struct KeyResolution(string? Entry, string? File, KeyProblem Problem, bool Made);
