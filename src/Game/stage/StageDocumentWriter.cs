/*
 * Appends records to one growing buffer, and `ToArray` returns everything written so far. `Write`
 * fixes the field order, which must change together with `StageDocumentReader.TryRead`. The public
 * text and number methods append to the same buffer, so calling them between records puts bytes
 * where the reader expects a record.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Tessel;

/// <summary>Writes level documents in the form <see cref="StageDocumentReader"/> reads.</summary>
public sealed class StageDocumentWriter
{
    private readonly ArrayBufferWriter<byte> buffer = new();

    /// <summary>
    /// Payload keys must differ within a record, because the reader refuses a repeated one.
    /// </summary>
    public void Write(StageRecord record)
    {
        WriteText(record.TemplateName);
        WriteText(record.Id);
        WriteVector(record.Position);
        WriteFloat(record.Rotation.X);
        WriteFloat(record.Rotation.Y);
        WriteFloat(record.Rotation.Z);
        WriteFloat(record.Rotation.W);
        WriteVector(record.Scale);
        WriteInt32(record.Payloads.Count);
        foreach (var pair in record.Payloads)
        {
            WriteText(pair.Key);
            WriteText(pair.Value);
        }
    }

    public void WriteText(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var length = (uint)bytes.Length;
        // The cast keeps the low eight bits, with the high bit set to announce another byte: 300
        // gives AC, then 300 >> 7 = 2 gives 02.
        while (length >= 0x80)
        {
            WriteByte((byte)(length | 0x80));
            length >>= 7;
        }

        WriteByte((byte)length);
        buffer.Write(bytes);
    }

    public void WriteFloat(float value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, value);
        buffer.Write(b);
    }

    public void WriteInt32(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        buffer.Write(b);
    }

    public byte[] ToArray() => buffer.WrittenSpan.ToArray();

    private void WriteByte(byte value)
    {
        // `Advance` commits the byte; without it the next write would overwrite it.
        buffer.GetSpan(1)[0] = value;
        buffer.Advance(1);
    }

    private void WriteVector(Vector3 v)
    {
        WriteFloat(v.X);
        WriteFloat(v.Y);
        WriteFloat(v.Z);
    }
}
