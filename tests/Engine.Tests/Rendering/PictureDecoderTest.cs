using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class PictureDecoderTest
{
    /// <summary>The header of a 24-bit BMP of the given size, with its pixels (all zero) when asked.</summary>
    private static byte[] Bmp(int width, int height, bool pixels = true)
    {
        var row = ((width * 3) + 3) & ~3;
        var bmp = new byte[54 + (pixels ? row * height : 0)];
        "BM"u8.CopyTo(bmp);
        BitConverter.GetBytes(bmp.Length).CopyTo(bmp, 2);
        BitConverter.GetBytes(54).CopyTo(bmp, 10);
        BitConverter.GetBytes(40).CopyTo(bmp, 14);
        BitConverter.GetBytes(width).CopyTo(bmp, 18);
        BitConverter.GetBytes(height).CopyTo(bmp, 22);
        BitConverter.GetBytes((short)1).CopyTo(bmp, 26);
        BitConverter.GetBytes((short)24).CopyTo(bmp, 28);
        return bmp;
    }

    public static TheoryData<byte[], string> Refused => new()
    {
        { "plain text, no picture"u8.ToArray(), "not a picture of a known kind" },
        { Bmp(5000, 4, pixels: false), "the picture is 5000 × 4, more than 2048 × 2048" },
        { [], "not a picture of a known kind" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bytes_that_are_no_picture_or_too_large_a_one_are_refused_before_decoding(byte[] bytes, string error)
    {
        Assert.Null(PictureDecoder.Decode("p", bytes, out var why));
        Assert.Equal(error, why);
    }

    [Fact]
    public void A_picture_becomes_an_opaque_sprite_of_its_own_size()
    {
        var sprite = PictureDecoder.Decode("p", Bmp(3, 2), out var why)!;
        Assert.Equal("", why);
        Assert.Equal((3, 2), (sprite.PixelWidth, sprite.PixelHeight));
        Assert.All(sprite.Pixels.Where((_, i) => i % 4 == 3), a => Assert.Equal(255, a));
    }
}
