using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The textures of a game's sprites: a sprite made by code becomes a texture the first time it is drawn
/// (its pixels rasterised then), and a sprite the game takes out of its registry has its texture unloaded
/// at the next frame's start. A name nobody registered is logged once and drawn as a plain shape.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D> textures = [];
    private readonly List<Sprite> released = [];
    private readonly HashSet<string> missingSprites = [];

    public Sprite? Resolve(SpriteRegistry sprites, string? name)
    {
        if (name == null)
        {
            return null;
        }

        var sprite = sprites.Find(name);
        if (sprite == null && missingSprites.Add(name))
        {
            Log.Error($"Sprite '{name}' is not registered; drawing a plain shape instead.");
        }

        return sprite;
    }

    /// <summary>Unloads the textures of sprites the game let go (remote pictures pushed out of their cache).</summary>
    public void ReleaseRemoved(SpriteRegistry sprites)
    {
        sprites.TakeRemoved(released);
        foreach (var sprite in released)
        {
            if (textures.Remove(sprite, out var texture))
            {
                RL.UnloadTexture(texture);
            }
        }

        released.Clear();
    }

    public unsafe Texture2D TextureFor(Sprite sprite)
    {
        if (textures.TryGetValue(sprite, out var t))
        {
            return t;
        }

        var pixels = sprite.Pixels;
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image { Data = data, Width = sprite.PixelWidth, Height = sprite.PixelHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (sprite.Smooth)
            {
                // Mipmaps made on the CPU and uploaded with the texture: a software GL driver compiles a
                // shader of its own for each mipmap generation, tens of milliseconds at start-up each.
                var copy = RL.ImageCopy(image);
                RL.ImageMipmaps(ref copy);
                t = RL.LoadTextureFromImage(copy);
                RL.UnloadImage(copy);
                RL.SetTextureFilter(t, TextureFilter.Trilinear);
            }
            else
            {
                t = RL.LoadTextureFromImage(image);
            }
        }

        RL.SetTextureWrap(t, TextureWrap.Clamp);
        textures[sprite] = t;
        return t;
    }

    /// <summary>The texture's id, or the blank texture's for no sprite (a plain shape).</summary>
    public uint IdFor(Sprite? sprite) => sprite == null ? Rlgl.GetTextureIdDefault() : TextureFor(sprite).Id;

    public void Dispose()
    {
        foreach (var t in textures.Values)
        {
            RL.UnloadTexture(t);
        }

        textures.Clear();
    }
}
