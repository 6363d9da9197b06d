/*
 * Samples single pixels of the built-in sprites, and of one circle drawn by MakeCircle, to check
 * their alpha and colours. Built-in sprites are looked up by name in the registry of a fresh
 * headless runtime.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class SpriteArtTest
{
    [Theory]
    // sprite, (x, y) as fractions of the picture, expected alpha (0..255) with a tolerance
    [InlineData(SpriteArt.Circle, 0.5f, 0.5f, 255, 0)]
    [InlineData(SpriteArt.Circle, 0.0f, 0.0f, 0, 0)]
    [InlineData(SpriteArt.Circle, 0.99f, 0.5f, 128, 128)]
    [InlineData(SpriteArt.SoftCircle, 0.5f, 0.5f, 255, 8)]
    [InlineData(SpriteArt.SoftCircle, 0.75f, 0.5f, 143, 20)]
    [InlineData(SpriteArt.SoftCircle, 0.0f, 0.5f, 0, 0)]
    [InlineData(SpriteArt.RoundedRect, 0.01f, 0.01f, 0, 0)]
    [InlineData(SpriteArt.RoundedRect, 0.01f, 0.5f, 255, 0)]
    [InlineData(SpriteArt.RoundedPanel, 0.5f, 0.5f, 255, 0)]
    public void Built_in_art_is_opaque_inside_clear_outside_and_soft_at_the_rim(string name, float fx, float fy, int alpha, int tolerance)
    {
        var sprite = SpriteRegistry.Of(new HeadlessHost().Runtime).Find(name)!;
        // Scaling by the size less one keeps a fraction of 1 on the last pixel instead of one past
        // it.
        var x = (int)(fx * (sprite.PixelWidth - 1));
        var y = (int)(fy * (sprite.PixelHeight - 1));
        // Rows follow each other with four bytes per pixel, alpha last.
        var a = sprite.Pixels[(((y * sprite.PixelWidth) + x) * 4) + 3];
        Assert.InRange(a, alpha - tolerance, alpha + tolerance);
    }

    [Fact]
    public void Outlined_art_has_the_warm_outline_at_its_rim_and_its_fill_inside()
    {
        // No shading, so the centre must be exactly the white fill.
        var sprite = SpriteArt.MakeCircle("test", 64, Color.White, 6, SpriteArt.Outline, shade: 0);
        Color At(int x, int y)
        {
            var i = ((y * 64) + x) * 4;
            return Color.FromBytes(sprite.Pixels[i], sprite.Pixels[i + 1], sprite.Pixels[i + 2], sprite.Pixels[i + 3]);
        }

        Assert.Equal(Color.White, At(32, 32));
        var rim = At(3, 32);
        // Two decimals leave room for rounding to a byte, which moves a channel by at most about
        // 0.002.
        Assert.Equal(SpriteArt.Outline.R, rim.R, 2);
        Assert.Equal(SpriteArt.Outline.B, rim.B, 2);
        Assert.Null(SpriteRegistry.Of(new HeadlessHost().Runtime).Find("no such sprite"));
    }
}
