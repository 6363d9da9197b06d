using System.Text;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Characters the game will draw besides the font's base set (the texts of every language it ships):
/// a runtime service the game fills before the window opens, from which the desktop backend loads its glyphs.
/// </summary>
public sealed class GlyphSet
{
    private readonly HashSet<int> codepoints = [];

    public IReadOnlyCollection<int> Codepoints => codepoints;

    /// <summary>The runtime's set, made on first use.</summary>
    public static GlyphSet Of(Runtime runtime)
    {
        return runtime.GetOrAddService<GlyphSet>();
    }

    /// <summary>Adds every character of <paramref name="text"/> (control characters left out).</summary>
    public void AddText(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (!Rune.IsControl(rune))
            {
                codepoints.Add(rune.Value);
            }
        }
    }

    public bool Contains(int codepoint) => codepoints.Contains(codepoint);
}
