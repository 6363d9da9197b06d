namespace Engine.Tests.Rendering;

/// <summary>Pictures made on the spot for the decoding and remote-picture tests.</summary>
internal static class TestPictures
{
    /// <summary>A 24-bit BMP of the given size, all orange; without pixels only its header.</summary>
    public static byte[] Bmp(int width, int height, bool pixels = true)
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
        for (var at = 54; pixels && at + 2 < bmp.Length; at += 3)
        {
            bmp[at] = 0x30;
            bmp[at + 1] = 0x90;
            bmp[at + 2] = 0xf0;
        }

        return bmp;
    }
}
