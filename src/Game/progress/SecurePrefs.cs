using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Tintrill.Progress;

/// <summary>
/// The one store of named values for the whole run. Every entry stays enciphered in memory, key and
/// value alike: AES-ECB with PKCS#7 under the entry key, then Base64. Because ECB under a fixed key is
/// deterministic, a lookup enciphers the wanted name and searches the map for it. The file image is the
/// entry lines (key, value, key, value, ...) enciphered once more under the file key.
/// Main thread only.
/// </summary>
public static class SecurePrefs
{
    /// <summary>Nothing a save ever holds comes near this; it bounds what a reader allocates.</summary>
    internal const int MaxFileBytes = 16 * 1024 * 1024;

    private const int BlockBytes = 16;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly NumberFormatInfo CommaDecimal = new() { NumberDecimalSeparator = ",", NumberGroupSeparator = "." };

    private static Aes? rijndaelManaged;
    private static Aes? serializeRijndaelManaged;
    private static Dictionary<string, string>? dict;
    private static bool isInitialized;

    public static bool IsInitialized => isInitialized;

    /// <summary>The stored keys in their enciphered form.</summary>
    public static IReadOnlyCollection<string> Keys => Map.Keys;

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
        isInitialized = false;
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        SetText(key, value);
    }

    public static string GetString(string key) => TryGetText(key, out var text) ? text : "";

    public static void SetInt(string key, int value) => SetText(key, value.ToString(CultureInfo.InvariantCulture));

    public static int GetInt(string key) =>
        TryGetText(key, out var text) ? int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture) : 0;

    public static int AddInt(string key, int value)
    {
        var sum = unchecked(GetInt(key) + value);
        SetInt(key, sum);
        return sum;
    }

    public static void SetLong(string key, long value) => SetText(key, value.ToString(CultureInfo.InvariantCulture));

    public static long GetLong(string key) =>
        TryGetText(key, out var text) ? long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture) : 0;

    public static long AddLong(string key, long value)
    {
        var sum = unchecked(GetLong(key) + value);
        SetLong(key, sum);
        return sum;
    }

    /// <summary>Stores at most 7 significant digits in the thread's number format ("0.1234568", "1E-05", "1.234568E+07").</summary>
    public static void SetFloat(string key, float value) => SetText(key, FormatFloat(value));

    public static float GetFloat(string key) => TryGetText(key, out var text) ? ParseFloat(text) : 0f;

    public static float AddFloat(string key, float value)
    {
        var sum = GetFloat(key) + value;
        SetFloat(key, sum);
        return sum;
    }

    public static void SetBool(string key, bool value) => SetText(key, value ? "True" : "False");

    public static bool GetBool(string key) => TryGetText(key, out var text) && bool.Parse(text);

    public static void SetJson(string key, JsonNode? value) => SetText(key, value?.ToJsonString() ?? "null");

    /// <summary>Stores a caller's ready JSON text unchanged.</summary>
    public static void SetJson(string key, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        SetText(key, json);
    }

    public static JsonNode? GetJson(string key) => TryGetText(key, out var text) ? JsonNode.Parse(text) : null;

    public static bool HasKey(string key) => Map.ContainsKey(EncipherEntry(CheckedKey(key)));

    public static bool DeleteKey(string key) => Map.Remove(EncipherEntry(CheckedKey(key)));

    public static void Clear() => Map.Clear();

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
    /// Replaces the store's content with the entries of a file image. On a <see cref="SaveFileException"/>
    /// the entries read before the fault stay (none when the file does not decipher).
    /// </summary>
    public static void Deserialize(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var map = Map;
        map.Clear();
        var text = DecipherFile(bytes);
        var reader = new EntryReader(text);
        while (reader.Next(out var key, out var value, out var keyOffset))
        {
            if (!map.TryAdd(key, value))
            {
                throw new SaveFileException("an entry repeats the key of an earlier entry", keyOffset);
            }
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

    internal static string FormatFloat(float value) => value.ToString("G7", CultureInfo.CurrentCulture);

    /// <summary>
    /// Reads a float text in the thread's number format. Our texts never hold a group separator, so a
    /// text written while the other decimal separator was in force ("0,5" under ".", "0.5" under ",")
    /// is still read as the number it was, never as a number a thousand times too big.
    /// </summary>
    internal static float ParseFloat(string text)
    {
        const NumberStyles style = NumberStyles.Float;
        if (float.TryParse(text, style, CultureInfo.CurrentCulture, out var value)
            || float.TryParse(text, style, CultureInfo.InvariantCulture, out value)
            || float.TryParse(text, style, CommaDecimal, out value))
        {
            return value;
        }

        throw new FormatException($"The stored value \"{text}\" is not a number.");
    }

    private static void SetText(string key, string text) => Map[EncipherEntry(CheckedKey(key))] = EncipherEntry(text);

    private static bool TryGetText(string key, out string text)
    {
        if (Map.TryGetValue(EncipherEntry(CheckedKey(key)), out var stored))
        {
            text = DecipherEntry(stored);
            return true;
        }

        text = "";
        return false;
    }

    private static string CheckedKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return key;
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
