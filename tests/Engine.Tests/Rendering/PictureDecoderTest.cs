/*
 * Checks that PictureDecoder returns null and a reason for unfit bytes, and a sprite with an empty
 * reason for a good bitmap.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class PictureDecoderTest
{
    /// <summary>
    /// The 5000 × 4 picture is just a header, so its size must be judged without pixel data.
    /// </summary>
    public static TheoryData<byte[], string> Refused => new()
    {
        { "plain text, no picture"u8.ToArray(), "not a picture of a known kind" },
        { TestPictures.Bmp(5000, 4, pixels: false), "the picture is 5000 × 4, more than 2048 × 2048" },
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
        var sprite = PictureDecoder.Decode("p", TestPictures.Bmp(3, 2), out var why)!;
        Assert.Equal("", why);
        Assert.Equal((3, 2), (sprite.PixelWidth, sprite.PixelHeight));
        // Alpha is the last of each pixel's four bytes: indexes 3, 7, 11 and so on.
        Assert.All(sprite.Pixels.Where((_, i) => i % 4 == 3), a => Assert.Equal(255, a));
    }
}
