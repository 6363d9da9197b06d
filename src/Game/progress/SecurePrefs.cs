using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Core;

namespace Tintrill.Progress;

/// <summary>
/// The one store of named values for the whole run. Every entry stays enciphered in memory, key and
/// value alike: AES-ECB with PKCS#7 under the entry key, then Base64. Because ECB under a fixed key is
/// deterministic, a lookup enciphers the wanted name and searches the map for it. The file image is the
/// entry lines (key, value, key, value, ...) enciphered once more under the file key.
/// Numbers are written with the invariant culture whatever the player's locale.
/// A value read from a file that does not read as the kind asked for (or a float that is not finite)
/// came from outside: it is dropped with one warning naming the key and read as absent. A value this
/// run wrote and read with another kind is the code's own mistake and raises a
/// <see cref="FormatException"/>.
/// Main thread only.
/// </summary>
public static class SecurePrefs
{
    /// <summary>Nothing a save ever holds comes near this; it bounds what a reader allocates.</summary>
    internal const int MaxFileBytes = 16 * 1024 * 1024;

    private const int BlockBytes = 16;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static Aes? rijndaelManaged;
    private static Aes? serializeRijndaelManaged;
    private static Dictionary<string, string>? dict;
    private static bool isInitialized;

    // Each key's enciphered form under the current entry cipher: the same key always enciphers the same
    // way (one ECB block run), and every read, write and look-up of a key needs it.
    private static Dictionary<string, string>? storedKeys;

    /// <summary>Enciphered keys whose values came from the file and have not been written since.</summary>
    private static HashSet<string>? fromFile;

    private static long changeCount;

    private delegate ReadResult Parser<T>(string text, out T value);

    private enum ReadResult
    {
        Read,
        NotThisKind,

        /// <summary>Reads as the kind but is no sound value of it (a float that is not finite).</summary>
        Unsound,
    }

    public static bool IsInitialized => isInitialized;

    /// <summary>The stored keys in their enciphered form.</summary>
    public static IReadOnlyCollection<string> Keys => Map.Keys;

    /// <summary>Rises whenever the content changes (a new value, a removed entry, a loaded file); saving compares it.</summary>
    public static long ChangeCount => changeCount;

    private static Dictionary<string, string> Map =>
        dict ?? throw new InvalidOperationException("SecurePrefs is not initialized: call SecurePrefs.Init first.");

    /// <summary>
    /// Starts over with an empty store under the two keys. A key whose UTF-8 form is not 16, 24 or 32
    /// bytes long fails with the cipher's error and leaves the store as it was.
    /// </summary>
    public static void Init(string securePrefsKey, string securePrefsSerializeKey)
    {
        var entryCipher = CreateCipher(securePrefsKey);
        Aes fileCipher;
        try
        {
            fileCipher = CreateCipher(securePrefsSerializeKey);
        }
        catch
        {
            entryCipher.Dispose();
            throw;
        }

        rijndaelManaged?.Dispose();
        serializeRijndaelManaged?.Dispose();
        rijndaelManaged = entryCipher;
        serializeRijndaelManaged = fileCipher;
        dict = new Dictionary<string, string>(StringComparer.Ordinal);
        storedKeys = new Dictionary<string, string>(StringComparer.Ordinal);
        fromFile = new HashSet<string>(StringComparer.Ordinal);
        changeCount++;
        isInitialized = true;
    }

    /// <summary>Forgets everything, ciphers included, so that each test starts from a process that never opened the store.</summary>
    internal static void ResetForTests()
    {
        rijndaelManaged?.Dispose();
        serializeRijndaelManaged?.Dispose();
        rijndaelManaged = null;
        serializeRijndaelManaged = null;
        dict = null;
        storedKeys = null;
        fromFile = null;
        isInitialized = false;
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        SetText(key, value);
    }

    public static string GetString(string key) => Read(key, "text", ReadText, "");

    public static void SetInt(string key, int value) => SetText(key, value.ToString(CultureInfo.InvariantCulture));

    public static int GetInt(string key) => Read(key, "whole number", ReadInt, 0);

    public static int AddInt(string key, int value)
    {
        var sum = unchecked(GetInt(key) + value);
        SetInt(key, sum);
        return sum;
    }

    public static void SetLong(string key, long value) => SetText(key, value.ToString(CultureInfo.InvariantCulture));

    public static long GetLong(string key) => Read(key, "whole number", ReadLong, 0L);

    public static long AddLong(string key, long value)
    {
        var sum = unchecked(GetLong(key) + value);
        SetLong(key, sum);
        return sum;
    }

    /// <summary>Stores at most 7 significant digits in the invariant culture ("0.1234568", "1E-05", "1.234568E+07", "-1.5").</summary>
    public static void SetFloat(string key, float value) => SetText(key, FormatFloat(value));

    /// <summary>The stored float; one that is not finite (NaN, or a text beyond the float range) reads as absent, with a warning.</summary>
    public static float GetFloat(string key) => Read(key, "finite number", ReadFloat, 0f);

    public static float AddFloat(string key, float value)
    {
        var sum = GetFloat(key) + value;
        SetFloat(key, sum);
        return sum;
    }

    public static void SetBool(string key, bool value) => SetText(key, value ? "True" : "False");

    public static bool GetBool(string key) => Read(key, "flag", ReadBool, false);

    public static void SetJson(string key, JsonNode? value) => SetText(key, value?.ToJsonString() ?? "null");

    /// <summary>Stores a caller's ready JSON text unchanged.</summary>
    public static void SetJson(string key, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        SetText(key, json);
    }

    public static JsonNode? GetJson(string key) => Read<JsonNode?>(key, "JSON value", ReadJson, null);

    public static bool HasKey(string key) => Map.ContainsKey(StoredKey(key));

    public static bool DeleteKey(string key)
    {
        var stored = StoredKey(key);
        fromFile!.Remove(stored);
        if (!Map.Remove(stored))
        {
            return false;
        }

        changeCount++;
        return true;
    }

    public static void Clear()
    {
        Map.Clear();
        fromFile!.Clear();
        changeCount++;
    }

    /// <summary>The file image of the store, or null before <see cref="Init"/>.</summary>
    public static byte[]? Serialize()
    {
        if (dict == null || serializeRijndaelManaged == null)
        {
            return null;
        }

        var text = new StringBuilder();
        foreach (var (key, value) in dict)
        {
            text.Append(key).Append('\n').Append(value).Append('\n');
        }

        return serializeRijndaelManaged.EncryptEcb(Encoding.UTF8.GetBytes(text.ToString()), PaddingMode.PKCS7);
    }

    /// <summary>
    /// Replaces the store's content with the entries of a file image. A file is read whole or not at all:
    /// on a <see cref="SaveFileException"/> the store is left empty, never holding part of a file.
    /// </summary>
    public static void Deserialize(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var map = Map;
        map.Clear();
        fromFile!.Clear();
        changeCount++;
        var read = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = DecipherFile(bytes);
        var reader = new EntryReader(text);
        while (reader.Next(out var key, out var value, out var keyOffset))
        {
            if (!read.TryAdd(key, value))
            {
                throw new SaveFileException("an entry repeats the key of an earlier entry", keyOffset);
            }
        }

        foreach (var (key, value) in read)
        {
            map.Add(key, value);
            fromFile.Add(key);
        }
    }

    /// <summary>A plain-text view of a file image: key names to value texts. The store is not touched.</summary>
    public static Dictionary<string, string> DeserializeToDictionary(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _ = Map;
        var text = DecipherFile(bytes);
        var plain = new Dictionary<string, string>(StringComparer.Ordinal);
        var reader = new EntryReader(text);
        while (reader.Next(out var key, out var value, out var keyOffset))
        {
            var name = DecipherStoredEntry(key, keyOffset);
            var valueText = DecipherStoredEntry(value, keyOffset + key.Length + 1);
            if (!plain.TryAdd(name, valueText))
            {
                throw new SaveFileException($"the key \"{name}\" appears twice", keyOffset);
            }
        }

        return plain;
    }

    internal static string FormatFloat(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a float text. We write the invariant form; saves of older versions wrote the player's
    /// number format, so a decimal comma ("0,5") or the U+2212 minus of some locales ("−1,5", "1E−05")
    /// still reads as the number it was. Our texts never hold a group separator, so a comma is always
    /// the decimal one.
    /// </summary>
    internal static bool TryParseFloat(string text, out float value)
    {
        var normal = text.AsSpan().IndexOfAny(',', '\u2212') < 0 ? text : text.Replace(',', '.').Replace('\u2212', '-');
        return float.TryParse(normal, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    private static ReadResult ReadText(string text, out string value)
    {
        value = text;
        return ReadResult.Read;
    }

    private static ReadResult ReadInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) ? ReadResult.Read : ReadResult.NotThisKind;

    private static ReadResult ReadLong(string text, out long value) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) ? ReadResult.Read : ReadResult.NotThisKind;

    private static ReadResult ReadFloat(string text, out float value)
    {
        if (!TryParseFloat(text, out value))
        {
            return ReadResult.NotThisKind;
        }

        return float.IsFinite(value) ? ReadResult.Read : ReadResult.Unsound;
    }

    private static ReadResult ReadBool(string text, out bool value) =>
        bool.TryParse(text, out value) ? ReadResult.Read : ReadResult.NotThisKind;

    private static ReadResult ReadJson(string text, out JsonNode? value)
    {
        try
        {
            value = JsonNode.Parse(text);
            return ReadResult.Read;
        }
        catch (System.Text.Json.JsonException)
        {
            value = null;
            return ReadResult.NotThisKind;
        }
    }

    private static T Read<T>(string key, string kind, Parser<T> parse, T absent)
    {
        var stored = StoredKey(key);
        if (!Map.TryGetValue(stored, out var value))
        {
            return absent;
        }

        var outside = fromFile!.Contains(stored);
        var read = absent;
        ReadResult result;
        if (outside)
        {
            result = TryDecipherEntry(value, out var text) ? parse(text, out read) : ReadResult.NotThisKind;
        }
        else
        {
            result = parse(DecipherEntry(value), out read);
            if (result == ReadResult.NotThisKind)
            {
                throw new FormatException($"The stored value of \"{key}\" is not a {kind}: it was written as another kind.");
            }
        }

        if (result == ReadResult.Read)
        {
            return read;
        }

        // A value from outside (an edited or damaged file): the game goes on with the default, and the
        // next write or save replaces it.
        Map.Remove(stored);
        fromFile.Remove(stored);
        changeCount++;
        Log.Warning($"The stored value of \"{key}\" is not a {kind}; it is read as absent and will be replaced.");
        return absent;
    }

    private static void SetText(string key, string text)
    {
        var stored = StoredKey(key);
        var value = EncipherEntry(text);
        fromFile!.Remove(stored);
        if (Map.TryGetValue(stored, out var old) && old == value)
        {
            return;
        }

        Map[stored] = value;
        changeCount++;
    }

    private static string StoredKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var known = storedKeys ?? throw new InvalidOperationException("SecurePrefs is not initialized: call SecurePrefs.Init first.");
        if (!known.TryGetValue(key, out var stored))
        {
            stored = EncipherEntry(key);
            known[key] = stored;
        }

        return stored;
    }

    private static Aes CreateCipher(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var aes = Aes.Create();
        try
        {
            aes.Key = Encoding.UTF8.GetBytes(key);
            aes.Mode = CipherMode.ECB;
            aes.Padding = PaddingMode.PKCS7;
            return aes;
        }
        catch
        {
            aes.Dispose();
            throw;
        }
    }

    private static Aes EntryCipher => rijndaelManaged ?? throw new InvalidOperationException("SecurePrefs is not initialized: call SecurePrefs.Init first.");

    private static string EncipherEntry(string text) =>
        Convert.ToBase64String(EntryCipher.EncryptEcb(Encoding.UTF8.GetBytes(text), PaddingMode.PKCS7));

    private static string DecipherEntry(string stored) =>
        Encoding.UTF8.GetString(EntryCipher.DecryptEcb(Convert.FromBase64String(stored), PaddingMode.PKCS7));

    /// <summary>A value line from a file may be whole cipher blocks that still do not decipher (a damaged or foreign entry).</summary>
    private static bool TryDecipherEntry(string stored, out string text)
    {
        try
        {
            text = StrictUtf8.GetString(EntryCipher.DecryptEcb(Convert.FromBase64String(stored), PaddingMode.PKCS7));
            return true;
        }
        catch (Exception e) when (e is CryptographicException or DecoderFallbackException or FormatException)
        {
            text = "";
            return false;
        }
    }

    private static string DecipherStoredEntry(string stored, long offset)
    {
        try
        {
            return StrictUtf8.GetString(EntryCipher.DecryptEcb(Convert.FromBase64String(stored), PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is CryptographicException or DecoderFallbackException)
        {
            throw new SaveFileException("an entry does not decipher under the entry key", offset, e);
        }
    }

    private static string DecipherFile(byte[] bytes)
    {
        if (bytes.Length == 0)
        {
            throw new SaveFileException("the file is empty", 0);
        }

        if (bytes.Length % BlockBytes != 0)
        {
            throw new SaveFileException(
                $"the file is {bytes.Length} bytes long, not a whole number of {BlockBytes}-byte cipher blocks",
                bytes.Length - (bytes.Length % BlockBytes));
        }

        byte[] plain;
        try
        {
            plain = serializeRijndaelManaged!.DecryptEcb(bytes, PaddingMode.PKCS7);
        }
        catch (CryptographicException e)
        {
            throw new SaveFileException("the file does not decipher under the file key: its padding does not check out", bytes.Length - BlockBytes, e);
        }

        try
        {
            return StrictUtf8.GetString(plain);
        }
        catch (DecoderFallbackException e)
        {
            throw new SaveFileException("the deciphered file is not text", Math.Max(0, e.Index), e);
        }
    }

    /// <summary>
    /// Walks the entry lines of a deciphered file. A line ends in "\n", "\r\n" or "\r". Every line must be
    /// an enciphered entry (Base64 of whole cipher blocks): anything else means the file was not ours or
    /// deciphered under the wrong key by the chance of a valid-looking padding.
    /// </summary>
    private ref struct EntryReader(string text)
    {
        private int position;

        public bool Next(out string key, out string value, out long keyOffset)
        {
            value = "";
            keyOffset = position;
            if (!ReadLine(out key))
            {
                return false;
            }

            var valueOffset = position;
            if (!ReadLine(out value))
            {
                throw new SaveFileException("the last key has no value line", keyOffset);
            }

            Check(key, keyOffset);
            Check(value, valueOffset);
            return true;
        }

        private bool ReadLine(out string line)
        {
            if (position >= text.Length)
            {
                line = "";
                return false;
            }

            var start = position;
            var end = text.AsSpan(start).IndexOfAny('\n', '\r');
            if (end < 0)
            {
                line = text[start..];
                position = text.Length;
                return true;
            }

            line = text.Substring(start, end);
            position = start + end + 1;
            if (text[start + end] == '\r' && position < text.Length && text[position] == '\n')
            {
                position++;
            }

            return true;
        }

        private static void Check(string line, long offset)
        {
            foreach (var c in line)
            {
                if (!char.IsAsciiLetterOrDigit(c) && c != '+' && c != '/' && c != '=')
                {
                    throw new SaveFileException("a line is not an enciphered entry", offset);
                }
            }

            if (line.Length == 0
                || !System.Buffers.Text.Base64.IsValid(line, out var decodedLength)
                || decodedLength % BlockBytes != 0)
            {
                throw new SaveFileException("a line is not an enciphered entry", offset);
            }
        }
    }
}
