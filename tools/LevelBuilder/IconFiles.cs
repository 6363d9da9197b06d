using System.Buffers.Binary;
using System.IO.Compression;
using Tintrill.Content;

namespace Tintrill.LevelBuilder;

/// <summary>
/// Writes the application icon as the desktops want it: one PNG per size, a Windows .ico and a macOS .icns,
/// both of which hold the same PNGs (every Windows since Vista and every macOS since 10.7 read PNG entries).
/// </summary>
internal static class IconFiles
{
    public const string BaseName = "tintrill";

    // The .icns entry types of PNG pictures by pixel size; 48 has no PNG type there.
    private static readonly (int Size, string Type)[] IcnsTypes = [(16, "icp4"), (32, "icp5"), (64, "icp6"), (128, "ic07"), (256, "ic08"), (512, "ic09")];

    /// <summary>Writes every file into <paramref name="folder"/> and returns their names.</summary>
    public static List<string> Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var pngs = new Dictionary<int, byte[]>();
        var written = new List<string>();
        foreach (var size in AppIcon.Sizes)
        {
            pngs[size] = EncodePng(AppIcon.Render(size), size, size);
            var name = $"{BaseName}-{size}.png";
            File.WriteAllBytes(Path.Combine(folder, name), pngs[size]);
            written.Add(name);
        }

        File.WriteAllBytes(Path.Combine(folder, BaseName + ".ico"), Ico([.. pngs.Where(p => p.Key <= 256)]));
        File.WriteAllBytes(Path.Combine(folder, BaseName + ".icns"), Icns(pngs));
        written.Add(BaseName + ".ico");
        written.Add(BaseName + ".icns");
        return written;
    }

    /// <summary>An RGBA picture (rows from the top) as a PNG file: 8-bit RGBA, no filter, one zlib stream.</summary>
    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        var raw = new byte[(width * 4 + 1) * height];
        for (var y = 0; y < height; y++)
        {
            Buffer.BlockCopy(rgba, y * width * 4, raw, (y * ((width * 4) + 1)) + 1, width * 4);
        }

        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(raw);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32([.. typeBytes, .. data]));
        s.Write(four);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }

    // ICONDIR, one ICONDIRENTRY per picture (a width or height of 256 is written as 0), then the PNGs.
    private static byte[] Ico(KeyValuePair<int, byte[]>[] pngs)
    {
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)pngs.Length);
        var offset = 6 + (16 * pngs.Length);
        foreach (var (size, png) in pngs)
        {
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }

        foreach (var (_, png) in pngs)
        {
            w.Write(png);
        }

        return s.ToArray();
    }

    // "icns", the file's length, then entries of a four-letter type, the entry's length and its PNG (all big-endian).
    private static byte[] Icns(Dictionary<int, byte[]> pngs)
    {
        var entries = IcnsTypes.Where(t => pngs.ContainsKey(t.Size)).Select(t => (t.Type, Png: pngs[t.Size])).ToList();
        var length = 8 + entries.Sum(e => 8 + e.Png.Length);
        using var s = new MemoryStream();
        Span<byte> four = stackalloc byte[4];
        s.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(four, length);
        s.Write(four);
        foreach (var (type, png) in entries)
        {
            s.Write(System.Text.Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(four, 8 + png.Length);
            s.Write(four);
            s.Write(png);
        }

        return s.ToArray();
    }
}
