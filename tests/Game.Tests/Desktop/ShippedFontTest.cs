/*
 * Checks the shipped font files without drawing anything. The characters needed come from the
 * registered texts plus a fixed set, the characters available from CharacterMap, which reads the
 * font's cmap table directly from the bytes; whatever is needed but not mapped is listed in the
 * failure message. A separate test checks that the licence text lies in the same folder.
 */
using System.Buffers.Binary;
using Engine.Core;
using Engine.Rendering;
using Ostra;

namespace Game.Tests.Desktop;

/// <summary>The face shipped in data/Fonts draws every character of every text the game shows.</summary>
public class ShippedFontTest
{
    private static string Fonts => Path.Combine(RepoPaths.Data, "Fonts");

    [Theory]
    [InlineData("Quicksand-Regular.ttf")]
    [InlineData("Quicksand-Bold.ttf")]
    public void The_shipped_face_has_a_glyph_for_every_character_of_the_texts_in_both_languages(string file)
    {
        var runtime = new Runtime(1);
        LocalizationContent.Register(runtime);
        var needed = new SortedSet<int>(GlyphSet.Of(runtime).Codepoints);
        // Required even when no current text uses them. The set drops those already there.
        foreach (var c in "ÄÖÜäöüßéÉ„“”‚‘’–…•")
        {
            needed.Add(c);
        }

        var mapped = CharacterMap(File.ReadAllBytes(Path.Combine(Fonts, file)));
        // Control characters and the space are left out, since they need no visible glyph.
        var missing = needed.Where(c => c > ' ' && !mapped.Contains(c)).Select(c => $"U+{c:X4} '{char.ConvertFromUtf32(c)}'").ToList();
        Assert.True(missing.Count == 0, $"{file} has no glyph for {string.Join(", ", missing)}");
    }

    [Fact]
    public void The_licence_of_the_shipped_face_is_beside_it()
    {
        var licence = File.ReadAllText(Path.Combine(Fonts, "OFL.txt"));
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", licence);
        Assert.Contains("Copyright 2011 The Quicksand Project Authors", licence);
    }

    // The code points of a TrueType file's Unicode character map (formats 4 and 12).
    private static HashSet<int> CharacterMap(byte[] ttf)
    {
        // Numbers in the file are big-endian. The table count is at byte 4, and records of 16
        // bytes follow from byte 12, each with its tag first and the table's offset 8 bytes in.
        var tables = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        var cmap = -1;
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + (16 * i);
            if (System.Text.Encoding.ASCII.GetString(ttf, record, 4) == "cmap")
            {
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(record + 8));
            }
        }

        Assert.True(cmap >= 0, "the font has no character map");
        var result = new HashSet<int>();
        var subtables = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(cmap + 2));
        for (var i = 0; i < subtables; i++)
        {
            // Each 8-byte entry ends in an offset counted from the start of cmap, not of the file.
            // Subtables in formats other than 4 and 12 add nothing to the result.
            var at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(cmap + 4 + (8 * i) + 4));
            var format = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(at));
            if (format == 4)
            {
                var segments = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(at + 6)) / 2;
                var ends = at + 14;
                // The extra 2 skips a padding word after the end codes. With 3 segments, ends are
                // at +14, starts at +22, deltas at +28 and offsets at +34.
                var starts = ends + (2 * segments) + 2;
                var deltas = starts + (2 * segments);
                var offsets = deltas + (2 * segments);
                for (var s = 0; s < segments; s++)
                {
                    int end = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(ends + (2 * s)));
                    int start = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(starts + (2 * s)));
                    var delta = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(deltas + (2 * s)));
                    int offset = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(offsets + (2 * s)));
                    // 0xFFFF closes the segment list and is no character. As c is an int, it can
                    // pass the last code without wrapping.
                    for (var c = start; c <= end && c != 0xFFFF; c++)
                    {
                        // With offset 0 the glyph is code plus delta modulo 65536: code 65 with
                        // delta -36 gives 29. Otherwise the offset counts from its own place in
                        // the offsets table. Glyph 0 means missing.
                        var glyph = offset == 0
                            ? (c + delta) & 0xFFFF
                            : BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(offsets + (2 * s) + offset + (2 * (c - start))));
                        if (glyph != 0)
                        {
                            result.Add(c);
                        }
                    }
                }
            }
            else if (format == 12)
            {
                var groups = BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(at + 12));
                for (var g = 0; g < groups; g++)
                {
                    var group = at + 16 + (12 * g);
                    // Only the code range of a group is used; its glyph number is not read.
                    var start = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(group));
                    var end = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(group + 4));
                    for (var c = start; c <= end; c++)
                    {
                        result.Add(c);
                    }
                }
            }
        }

        return result;
    }
}
