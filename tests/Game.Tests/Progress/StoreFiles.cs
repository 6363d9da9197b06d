using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tintrill.Progress;

namespace Game.Tests.Progress;

/// <summary>Keys and hand-made file images for the store's tests.</summary>
internal static class StoreFiles
{
    public const string EntryKey = "entry-key-16-byt";
    public const string OtherEntryKey = "another-entry-16";
    public const string FileKey = "file-key-of-24-bytes-len";
    public const string OtherFileKey = "other-file-key-24-bytes!";

    /// <summary>Starts the test from a process that has a fresh, open store.</summary>
    public static void FreshStore(string entryKey = EntryKey, string fileKey = FileKey)
    {
        SecurePrefs.ResetForTests();
        SecurePrefs.Init(entryKey, fileKey);
    }

    /// <summary>One entry line as the store writes it: AES-ECB under the entry key, then Base64.</summary>
    public static string Entry(string text, string entryKey = EntryKey) =>
        Convert.ToBase64String(Cipher(entryKey).EncryptEcb(Encoding.UTF8.GetBytes(text), PaddingMode.PKCS7));

    /// <summary>A file image of the given text, enciphered under the file key.</summary>
    public static byte[] Image(string text, string fileKey = FileKey) =>
        Cipher(fileKey).EncryptEcb(Encoding.UTF8.GetBytes(text), PaddingMode.PKCS7);

    /// <summary>A file of entries (key, value, key, value ...) joined by the given line end.</summary>
    public static byte[] FileOf(string lineEnd, params string[] texts) =>
        Image(string.Concat(texts.Select(t => Entry(t) + lineEnd)));

    /// <summary>A file of entries enciphered under another file key.</summary>
    public static byte[] FileUnder(string fileKey, params string[] texts) =>
        Image(string.Concat(texts.Select(t => Entry(t) + "\n")), fileKey);

    public static byte[] Garbage(int length)
    {
        var bytes = new byte[length];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Runs the body with the thread's number format of the given culture.</summary>
    public static void InCulture(string culture, Action body)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            body();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    private static Aes Cipher(string key)
    {
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes;
    }
}
