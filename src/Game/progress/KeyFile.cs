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

    /// <summary>The two keys, or null after logging why they cannot be had.</summary>
    public static (string Entry, string File)? Resolve(string dataFolder, SecurePrefsSettings settings)
    {
        var entry = Configured(settings.SecurePrefsKey);
        var file = Configured(settings.SecurePrefsSerializeKey);
        if (entry == null || file == null)
        {
            var path = Path.Combine(dataFolder, FileName);
            try
            {
                (string? Entry, string? File) stored;
                if (File.Exists(path))
                {
                    stored = Read(path);
                    KeepPrivate(path);
                }
                else
                {
                    stored = (Generate(), Generate());
                    Write(path, stored.Entry!, stored.File!);
                    Log.Info($"Made new save keys in {FileName}; a save can only be read together with this file.");
                }

                entry ??= stored.Entry ?? throw new SaveFileException($"{FileName} has no text field \"{EntryField}\"", 0);
                file ??= stored.File ?? throw new SaveFileException($"{FileName} has no text field \"{FileField}\"", 0);
            }
            catch (Exception e) when (e is SaveFileException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"The save keys cannot be read from {FileName}: {e.Message}");
                return null;
            }
        }

        if (!CheckLength(EntryField, entry) || !CheckLength(FileField, file))
        {
            return null;
        }

        return (entry, file);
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
        byte[] bytes;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            if (stream.Length > MaxBytes)
            {
                throw new SaveFileException($"{FileName} is {stream.Length} bytes long, far more than two keys need", MaxBytes);
            }

            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }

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

    private static string? Field(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text
            ? text
            : null;

    /// <summary>Written to a temporary file and renamed, so a crash leaves either no key file or a whole one.</summary>
    private static void Write(string path, string entry, string file)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(
            new Dictionary<string, string> { [EntryField] = entry, [FileField] = file },
            new JsonSerializerOptions { WriteIndented = true });
        var temp = path + ".tmp";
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
