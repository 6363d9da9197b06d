using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// A target's pixels copied into a texture that was never drawn into. Sampling a texture a frame buffer
/// draws into makes a software driver finish everything drawn so far first (about 0.3 ms each frame at
/// 540 × 960); a plain texture costs nothing of the kind. The copy is made when the target changes, not per frame.
/// </summary>
internal sealed class PlainCopy
{
    public Texture2D Texture;
    public bool Loaded;

    /// <summary>For a kept target: the frame the target was drawn in that the copy shows.</summary>
    public int Of = -1;

    /// <summary>For a kept target: the last frame the copy stood in for it.</summary>
    public int UsedAt = -1;

    public unsafe void Refresh(RenderTexture2D from, TextureFilter filter)
    {
        var image = RL.LoadImageFromTexture(from.Texture);
        if (Loaded && Texture.Width == image.Width && Texture.Height == image.Height && Texture.Format == image.Format)
        {
            RL.UpdateTexture(Texture, image.Data);
        }
        else
        {
            Unload();
            Texture = RL.LoadTextureFromImage(image);
            Loaded = true;
        }

        RL.SetTextureFilter(Texture, filter);
        RL.UnloadImage(image);
    }

    public void Unload()
    {
        if (Loaded)
        {
            RL.UnloadTexture(Texture);
            Loaded = false;
        }
    }
}
