using System.Text;

namespace Tintrill.Fuzz;

/// <summary>Bytes as the game's file reads turn them into text: UTF-8, a byte order mark honoured, bad bytes replaced.</summary>
internal static class Decoding
{
    public static string Text(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
