using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Core.Color;

namespace Engine.Raylib;

/// <summary>
/// Pictures of texts (a canvas's or an upright one in the world), one texture per text, kept until its string, layout, size, colours or
/// place within a pixel change. An outlined text costs nine quads a glyph when drawn glyph by glyph; from
/// here it is one quad. A text whose look changed in the last frame (one that grows, moves or fades) is
/// drawn glyph by glyph until it holds still for a frame, so that animations do not rebuild a picture
/// each frame.
/// </summary>
internal sealed class TextCache : IDisposable
{
    private const int StaleFrames = 60;

    private readonly Dictionary<object, Entry> entries = [];
    private readonly List<object> stale = [];

    /// <summary>Pictures made since the drawer started (tests and the benchmark read it).</summary>
    public int Builds { get; private set; }

    /// <summary>
    /// The picture of <paramref name="text"/> (the graphic or renderer that draws it) for <paramref name="key"/>, or null when it should be drawn
    /// glyph by glyph this frame; <paramref name="build"/> is true when the caller is to make the picture (at the
    /// frame's end, handing it over with <see cref="Store"/>) and draw the text glyph by glyph this once.
    /// </summary>
    public Entry? Find(object text, in TextKey key, int frame, out bool build)
    {
        build = false;
        if (!entries.TryGetValue(text, out var entry))
        {
            entries[text] = new Entry { Key = key, LastUsed = frame };
            return null;
        }

        entry.LastUsed = frame;
        if (!entry.Key.Equals(key))
        {
            entry.Key = key;
            entry.Refused = false;
            entry.Release();
            return null;
        }

        if (entry.Refused)
        {
            return null;
        }

        if (!entry.HasTexture)
        {
            build = true;
        }

        return entry;
    }

    public void Store(Entry entry, Texture2D texture, int left, int top)
    {
        entry.Release();
        entry.Texture = texture;
        entry.HasTexture = true;
        entry.Left = left;
        entry.Top = top;
        Builds++;
    }

    /// <summary>A text whose picture could not be made (too large) is drawn glyph by glyph until its look changes.</summary>
    public void Refuse(Entry entry) => entry.Refused = true;

    /// <summary>Lets go of the pictures of texts not drawn for a while.</summary>
    public void ReleaseStale(int frame)
    {
        if (frame % StaleFrames != 0)
        {
            return;
        }

        stale.Clear();
        foreach (var (text, entry) in entries)
        {
            if (frame - entry.LastUsed > StaleFrames)
            {
                stale.Add(text);
            }
        }

        foreach (var text in stale)
        {
            entries[text].Release();
            entries.Remove(text);
        }

        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            entry.Release();
        }

        entries.Clear();
    }

    /// <summary>What a text's picture depends on.</summary>
    public readonly record struct TextKey(
        TextLayout Layout,
        int Version,
        TextAlignment Alignment,
        float OriginX,
        float OriginY,
        float BoxWidth,
        float Scale,
        Color Color,
        float OutlineWidth,
        Color OutlineColor,
        float Spacing,
        float FractionX,
        float FractionY);

    internal sealed class Entry
    {
        public TextKey Key { get; set; }

        public bool HasTexture { get; set; }

        public Texture2D Texture { get; set; }

        /// <summary>Where the picture's top-left corner lies, in pixels from the text's whole-pixel origin.</summary>
        public int Left { get; set; }

        public int Top { get; set; }

        public int LastUsed { get; set; }

        public bool Refused { get; set; }

        public void Release()
        {
            if (HasTexture)
            {
                Raylib_cs.Raylib.UnloadTexture(Texture);
                HasTexture = false;
            }
        }
    }
}
