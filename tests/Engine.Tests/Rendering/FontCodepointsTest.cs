/*
 * Checks that the font's codepoint list holds the German characters and lists a character once,
 * even if requested twice or already built in.
 */
using Engine.Raylib;

namespace Engine.Tests.Rendering;

public class FontCodepointsTest
{
    [Fact]
    public void The_font_loads_German_letters_and_marks_and_every_extra_character_once()
    {
        var codepoints = FontSet.Codepoints([0x0152, 'ä', 0x0152]);
        foreach (var c in "ÄÖÜäöüß„“‚‘…–")
        {
            Assert.Contains((int)c, codepoints);
        }

        Assert.Single(codepoints, 0x0152);
        Assert.Single(codepoints, (int)'ä');
    }
}
