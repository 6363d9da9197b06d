using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// One face's glyphs rasterised at <see cref="FontSet.BaseSize"/> and packed into an atlas with its mipmaps,
/// all on the CPU, so that it can be made on a worker thread while the window opens; <see cref="Upload"/>
/// (on the window's thread) turns it into a raylib font. Mipmaps and trilinear smoothing keep large glyphs
/// crisp when drawn small; made here, a software GL driver need not compile a shader to make them.
/// </summary>
internal sealed unsafe class FontAtlas
{
    // raylib's own padding around each glyph of an atlas.
    private const int Padding = 4;

    private readonly GlyphInfo* glyphs;
    private readonly Rectangle* recs;
    private readonly int count;
    private Image image;

    private FontAtlas(GlyphInfo* glyphs, Rectangle* recs, int count, Image image)
    {
        this.glyphs = glyphs;
        this.recs = recs;
        this.count = count;
        this.image = image;
    }

    /// <summary>The atlas of the face in <paramref name="path"/> (a regular file), or null when it cannot be read as a font.</summary>
    public static FontAtlas? Make(string path, int[] codepoints)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        fixed (byte* data = bytes)
        fixed (int* points = codepoints)
        {
            var made = Raylib_cs.Raylib.LoadFontData(data, bytes.Length, FontSet.BaseSize, points, codepoints.Length, FontType.Default);
            if (made == null)
            {
                return null;
            }

            Rectangle* packed = null;
            var atlas = Raylib_cs.Raylib.GenImageFontAtlas(made, &packed, codepoints.Length, FontSet.BaseSize, Padding, 0);
            if (atlas.Data == null || packed == null)
            {
                Raylib_cs.Raylib.UnloadFontData(made, codepoints.Length);
                return null;
            }

            // Each glyph's own picture is only for drawing text into images on the CPU, which the game never
            // does: only the atlas is kept.
            for (var i = 0; i < codepoints.Length; i++)
            {
                Raylib_cs.Raylib.UnloadImage(made[i].Image);
                made[i].Image = default;
            }

            Raylib_cs.Raylib.ImageMipmaps(&atlas);
            return new FontAtlas(made, packed, codepoints.Length, atlas);
        }
    }

    /// <summary>The font, its atlas uploaded; needs the open window. The font then owns the glyphs.</summary>
    public Font Upload()
    {
        var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        image = default;
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new Font { BaseSize = FontSet.BaseSize, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>Frees what an atlas that is not used holds.</summary>
    public void Discard()
    {
        Raylib_cs.Raylib.UnloadImage(image);
        image = default;
        Raylib_cs.Raylib.UnloadFontData(glyphs, count);
        Raylib_cs.Raylib.MemFree(recs);
    }
}
