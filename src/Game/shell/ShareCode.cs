using System.IO.Compression;
using System.Text;

namespace Tintrill.Shell;

/// <summary>
/// A level as a short text a player can paste anywhere: "TNT1-" and then, in Crockford's base 32 (no I,
/// L, O or U; read in either case, dashes and spaces left out), the level's script compressed with Brotli
/// followed by the CRC-32 of the compressed bytes. A code with a character changed, added or lost fails
/// its check and is refused with a sentence that says so (<see cref="ShareCodeException"/>); a code never
/// unpacks to more than <see cref="UserLevelScript.MaxScriptBytes"/>.
/// </summary>
public static class ShareCode
{
    public const string Prefix = "TNT1-";

    /// <summary>The longest code read (a longer text is refused before it is decoded).</summary>
    public const int MaxCodeLength = 64 * 1024;

    private const string Digits = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>The code of a level's script.</summary>
    public static string Encode(string script)
    {
        var bytes = Encoding.UTF8.GetBytes(script);
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(bytes.Length)];
        if (!BrotliEncoder.TryCompress(bytes, packed, out var length, quality: 11, window: 22))
        {
            throw new InvalidOperationException("the level's script could not be compressed");
        }

        return Pack(packed.AsSpan(0, length));
    }

    /// <summary>The code of bytes already compressed: the check appended, written in base 32 after the prefix.</summary>
    public static string Pack(ReadOnlySpan<byte> compressed)
    {
        var framed = new byte[compressed.Length + 4];
        compressed.CopyTo(framed);
        var crc = Crc32(compressed);
        for (var i = 0; i < 4; i++)
        {
            framed[compressed.Length + i] = (byte)(crc >> (8 * i));
        }

        return Prefix + Base32(framed);
    }

    /// <summary>The script of a code; a <see cref="ShareCodeException"/> says to the player why the code is refused.</summary>
    public static string Decode(string code)
    {
        var text = code.Trim();
        if (text.Length == 0)
        {
            throw new ShareCodeException("share.refused.empty", "There is no share code to paste: copy one first.");
        }

        if (text.Length > MaxCodeLength)
        {
            throw new ShareCodeException("share.refused.long", "This text is too long to be a share code.");
        }

        if (!text.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase))
        {
            throw new ShareCodeException("share.refused.not_code", "This is not a level's share code: a code starts with TNT1-.");
        }

        var bytes = FromBase32(text.AsSpan(Prefix.Length));
        if (bytes.Length < 5)
        {
            throw new ShareCodeException("share.refused.short", "The share code is cut short: copy all of it.");
        }

        var body = bytes.AsSpan(0, bytes.Length - 4);
        var check = BitConverter.ToUInt32(bytes, bytes.Length - 4);
        if (!BitConverter.IsLittleEndian)
        {
            check = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(check);
        }

        if (Crc32(body) != check)
        {
            throw Typo();
        }

        var script = new byte[UserLevelScript.MaxScriptBytes];
        if (!BrotliDecoder.TryDecompress(body, script, out var length))
        {
            throw new ShareCodeException("share.refused.damaged", "The share code holds no level this game can read.");
        }

        return UserLevelScript.Text(script[..length]) ?? throw new ShareCodeException("share.refused.damaged", "The share code holds no level this game can read.");
    }

    /// <summary>Whether a text looks like a share code (it starts as one), before it is checked.</summary>
    public static bool LooksLikeCode(string text) => text.TrimStart().StartsWith(Prefix, StringComparison.OrdinalIgnoreCase);

    /// <summary>The IEEE CRC-32 (the one of zip and PNG) of the bytes.</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return ~crc;
    }

    private static string Base32(ReadOnlySpan<byte> bytes)
    {
        var text = new StringBuilder(((bytes.Length * 8) + 4) / 5);
        var (buffer, bits) = (0, 0);
        foreach (var b in bytes)
        {
            buffer = (buffer << 8) | b;
            bits += 8;
            while (bits >= 5)
            {
                bits -= 5;
                text.Append(Digits[(buffer >> bits) & 31]);
            }

            buffer &= (1 << bits) - 1;
        }

        if (bits > 0)
        {
            text.Append(Digits[(buffer << (5 - bits)) & 31]);
        }

        return text.ToString();
    }

    private static byte[] FromBase32(ReadOnlySpan<char> text)
    {
        var bytes = new List<byte>((text.Length * 5 / 8) + 1);
        var (buffer, bits) = (0, 0);
        foreach (var raw in text)
        {
            if (raw is '-' or ' ' or '\n' or '\r' or '\t')
            {
                continue;
            }

            var digit = Digits.IndexOf(char.ToUpperInvariant(raw) switch { 'O' => '0', 'I' or 'L' => '1', var c => c }, StringComparison.Ordinal);
            if (digit < 0)
            {
                throw new ShareCodeException("share.refused.character", "The share code has a character no code uses: a code is letters and digits only.");
            }

            buffer = (buffer << 5) | digit;
            bits += 5;
            if (bits >= 8)
            {
                bits -= 8;
                bytes.Add((byte)(buffer >> bits));
                buffer &= (1 << bits) - 1;
            }
        }

        // What is left over is the padding of the last character: a canonical code leaves less than one
        // character and only zero bits, so a changed, added or lost last character is refused too.
        if (bits >= 5 || buffer != 0)
        {
            throw Typo();
        }

        return bytes.ToArray();
    }

    private static ShareCodeException Typo() =>
        new("share.refused.typo", "The share code has a typo: a character is wrong, missing or too many. Copy the code again.");

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
