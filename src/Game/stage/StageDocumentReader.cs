/*
 * Decodes a byte array into item records by moving one cursor, `position`, forward through it.
 * `ReadAll` calls `TryRead` until the cursor reaches the end, and `TryRead` takes two texts, the
 * fixed part and the payload pairs in exactly the order `StageDocumentWriter.Write` emits them. No
 * marker separates records, so a field read out of order would shift everything after it. A failed
 * read does not restore the cursor, so reading cannot resume at the next record.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Tessel;

/// <summary>
/// Reads level documents: item records back to back, no header. Texts are a base-128 varint byte
/// length and UTF-8; numbers are little-endian float32 and int32. Every length and count is checked
/// against the bytes left before anything is allocated; the only exception that leaves this reader is
/// <see cref="StageDocumentException"/>.
/// </summary>
public sealed class StageDocumentReader
{
    // Position, rotation and scale (ten float32) and the payload count (int32).
    private const int FixedPartBytes = 44;

    /// <summary>
    /// Throws on malformed bytes, where `Encoding.UTF8` would silently substitute replacement
    /// characters; `ReadText` relies on that exception to report the fault.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Held by reference, not copied, so the caller must leave the array unchanged while reading.
    /// </summary>
    private readonly byte[] data;
    private readonly HashSet<string> keysOfRecord = new(StringComparer.Ordinal);
    private int position;

    public StageDocumentReader(byte[] data) => this.data = data ?? throw new ArgumentNullException(nameof(data));

    public int Position => position;

    public int Length => data.Length;

    public bool AtEnd => position >= data.Length;

    /// <summary>Reads every record of a whole document.</summary>
    public static List<StageRecord> ReadAll(byte[] data)
    {
        var reader = new StageDocumentReader(data);
        var records = new List<StageRecord>();
        while (reader.TryRead(out var record))
        {
            records.Add(record);
        }

        return records;
    }

    /// <summary>Reads the next record; false at the end of the document.</summary>
    public bool TryRead(out StageRecord record)
    {
        record = null!;
        if (AtEnd)
        {
            return false;
        }

        var start = position;
        var r = new StageRecord { Offset = start };
        r.TemplateName = ReadText("template name");
        r.Id = ReadText("item id");
        // Checks all 44 bytes at once (10 × 4 + 4), so a cut-off record is reported at the start
        // of its fixed part rather than at some number within it.
        Need(FixedPartBytes, "the record's position, rotation, scale and payload count");
        // Arguments are evaluated left to right, which is what ties X, Y and Z to their order in
        // the document.
        r.Position = new Vector3(ReadFloat(), ReadFloat(), ReadFloat());
        r.Rotation = new Quaternion(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());
        r.Scale = new Vector3(ReadFloat(), ReadFloat(), ReadFloat());
        var countOffset = position;
        var count = ReadInt32();
        // The product is taken as a long because doubling a large int count would overflow. With 5
        // bytes left, a count of 3 needs at least 6 and is refused.
        if (count > 0)
        {
            // Each pair holds at least two one-byte lengths.
            if ((long)count * 2 > data.Length - position)
            {
                throw new StageDocumentException($"payload count {count} is more than the {data.Length - position} bytes left can hold", countOffset);
            }

            // The set is reused between records, so keys of the previous one must go first; the
            // same key may appear in different records.
            keysOfRecord.Clear();
            for (var i = 0; i < count; i++)
            {
                var keyOffset = position;
                var key = ReadText("component type key");
                var payload = ReadText("payload text");
                if (!keysOfRecord.Add(key))
                {
                    throw new StageDocumentException($"the type key \"{key}\" occurs twice in one record", keyOffset);
                }

                r.Payloads.Add(new KeyValuePair<string, string>(key, payload));
            }
        }

        record = r;
        return true;
    }

    /// <summary>
    /// Faults are reported at the offset of the length prefix, not of the text's first byte.
    /// </summary>
    private string ReadText(string what)
    {
        var start = position;
        var length = ReadVarint(what);
        if (length == 0)
        {
            return "";
        }

        if (length > (ulong)(data.Length - position))
        {
            throw new StageDocumentException($"the {what} is {length} bytes long but only {data.Length - position} bytes are left", start);
        }

        // The check above bounds the length by the array's size, so this cast loses nothing.
        var n = (int)length;
        try
        {
            var text = StrictUtf8.GetString(data, position, n);
            position += n;
            return text;
        }
        catch (DecoderFallbackException e)
        {
            throw new StageDocumentException($"the {what} is not valid UTF-8", start, e);
        }
    }

    /// <summary>
    /// Each byte gives seven bits, lowest group first, and a set high bit means another follows: AC
    /// 02 is 44 + (2 &lt;&lt; 7) = 300. Shifts run from 0 to 28, so a sixth byte is refused; five
    /// bytes can carry 35 bits, hence the ulong.
    /// </summary>
    private ulong ReadVarint(string what)
    {
        var start = position;
        ulong value = 0;
        for (var shift = 0; ; shift += 7)
        {
            if (position >= data.Length)
            {
                throw new StageDocumentException($"the document ends inside the length of the {what}", start);
            }

            if (shift > 28)
            {
                throw new StageDocumentException($"the length of the {what} is too long a varint", start);
            }

            var b = data[position++];
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return value;
            }
        }
    }

    private void Need(int bytes, string what)
    {
        if (data.Length - position < bytes)
        {
            throw new StageDocumentException($"the document ends inside {what}: {bytes} bytes needed, {data.Length - position} left", position);
        }
    }

    private float ReadFloat()
    {
        Need(4, "a number");
        var v = BinaryPrimitives.ReadSingleLittleEndian(new ReadOnlySpan<byte>(data, position, 4));
        position += 4;
        return v;
    }

    private int ReadInt32()
    {
        Need(4, "a number");
        var v = BinaryPrimitives.ReadInt32LittleEndian(new ReadOnlySpan<byte>(data, position, 4));
        position += 4;
        return v;
    }
}
