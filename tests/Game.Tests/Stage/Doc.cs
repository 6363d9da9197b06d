/*
 * Collects bytes in one growing list, so the order of the calls is the order of the fields in the
 * document. Each writing method returns the same builder for chaining, and nothing checks that the
 * result is well formed, which lets tests build damaged documents.
 */
using System.Buffers.Binary;
using System.Text;

namespace Game.Tests.Stage;

/// <summary>Builds level document bytes by hand, field by field.</summary>
internal sealed class Doc
{
    public const string ProbeKey = "Game.Tests.Stage.ProbeItem";

    private readonly List<byte> bytes = [];

    public byte[] Bytes => [.. bytes];

    public Doc Raw(params byte[] raw)
    {
        bytes.AddRange(raw);
        return this;
    }

    /// <summary>
    /// The length prefix counts UTF-8 bytes, seven bits at a time with the lowest first; 300
    /// becomes 0xAC 0x02.
    /// </summary>
    public Doc Text(string text)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        var n = (uint)utf8.Length;
        while (n >= 0x80)
        {
            bytes.Add((byte)(n | 0x80));
            n >>= 7;
        }

        bytes.Add((byte)n);
        bytes.AddRange(utf8);
        return this;
    }

    public Doc F(float value)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, value);
        bytes.AddRange(b);
        return this;
    }

    public Doc I(int value)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        bytes.AddRange(b);
        return this;
    }

    /// <summary>Template, id, position (x, y, 0), identity rotation, unit scale and the payload count.</summary>
    public Doc Record(string template, string id, float x = 0, float y = 0, int count = 0) =>
        Text(template).Text(id).F(x).F(y).F(0).F(0).F(0).F(0).F(1).F(1).F(1).F(1).I(count);

    /// <summary>
    /// The count passed to Record must equal the number of pairs that follow it.
    /// </summary>
    public Doc Pair(string key, string payload) => Text(key).Text(payload);
}
