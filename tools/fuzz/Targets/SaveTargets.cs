using System.Security.Cryptography;
using System.Text;
using Tintrill.Progress;

namespace Tintrill.Fuzz;

/// <summary>
/// The save file behind its cipher: the deciphered store (entry lines) as the store reads it, and the
/// values behind the entries as the game reads them, of every kind. The store's refusal is a
/// <see cref="SaveFileException"/>; a value that does not read as its kind is dropped, never thrown.
/// The targets cipher under fixed keys of their own, so a seed made with them deciphers like a real save.
/// </summary>
internal static class SaveTargets
{
    public const string EntryKey = "fuzz-entry-key16";
    public const string FileKey = "fuzz-file-key-of-24-byte";

    /// <summary>Reads a stored value as one kind; every kind the game asks for.</summary>
    private static readonly Action<string>[] Kinds =
    [
        key => SecurePrefs.GetString(key),
        key => SecurePrefs.GetInt(key),
        key => SecurePrefs.GetLong(key),
        key => SecurePrefs.GetFloat(key),
        key => SecurePrefs.GetBool(key),
        key => SecurePrefs.GetJson(key),
    ];

    public static bool IsRefusal(Exception e) => e is SaveFileException;

    /// <summary>The deciphered file's text, enciphered under the file key as a save is and handed to the store.</summary>
    public static void ReadDeciphered(byte[] text)
    {
        using var cipher = Cipher(FileKey);
        ReadImage(cipher.EncryptEcb(text, PaddingMode.PKCS7));
    }

    /// <summary>
    /// Plain entries, a key line then a value line, stored by the store itself, written as a file image and
    /// read back: every value then comes from a file, as a player's edited save would.
    /// </summary>
    public static void ReadValues(byte[] entries)
    {
        SecurePrefs.Init(EntryKey, FileKey);
        var lines = Decoding.Text(entries).Split('\n');
        for (var i = 0; i + 1 < lines.Length; i += 2)
        {
            // The game never names an empty key; the store refuses one as the caller's mistake.
            if (lines[i].Length > 0)
            {
                SecurePrefs.SetString(lines[i], lines[i + 1]);
            }
        }

        ReadImage(SecurePrefs.Serialize()!);
    }

    /// <summary>A fresh save made by the game's own code in a scratch folder: the deciphered file and its plain entries.</summary>
    public static IEnumerable<Seed> FreshSave(bool deciphered)
    {
        var folder = Scratch.Fresh("fresh-save");
        var save = SaveFile.Open(folder, new SecurePrefsSettings { SecurePrefsKey = EntryKey, SecurePrefsSerializeKey = FileKey });
        SecurePrefs.SetInt("level", 7);
        SecurePrefs.SetLong("TRB_FirstSessionTime", 1_700_000_000_000);
        SecurePrefs.SetFloat("TRB_PlayActiveTime", 12.5f);
        SecurePrefs.SetBool("mute", true);
        SecurePrefs.SetString("language", "de");
        SecurePrefs.SetJson("user_stars_ramp.txt", "{\"stars\":3}");
        if (!save.Save())
        {
            throw new InvalidOperationException("the fresh save could not be written");
        }

        var image = File.ReadAllBytes(save.FilePath);
        if (deciphered)
        {
            using var cipher = Cipher(FileKey);
            yield return new Seed("fresh-save", cipher.DecryptEcb(image, PaddingMode.PKCS7));
            yield break;
        }

        var plain = new StringBuilder();
        foreach (var (key, value) in SecurePrefs.DeserializeToDictionary(image))
        {
            plain.Append(key).Append('\n').Append(value).Append('\n');
        }

        yield return new Seed("fresh-save", Encoding.UTF8.GetBytes(plain.ToString()));
    }

    private static void ReadImage(byte[] image)
    {
        SecurePrefs.Init(EntryKey, FileKey);
        SecurePrefs.Deserialize(image);
        var names = SecurePrefs.DeserializeToDictionary(image).Keys.Where(k => k.Length > 0).ToArray();
        foreach (var read in Kinds)
        {
            // A value that does not read as the kind is dropped: each kind starts from the whole file again.
            SecurePrefs.Deserialize(image);
            foreach (var name in names)
            {
                read(name);
            }
        }

        // What the game does next: write the store back.
        SecurePrefs.Serialize();
    }

    private static Aes Cipher(string key)
    {
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes;
    }
}
