/*
 * Compares each committed icon with a fresh drawing by AppIcon.Render, and the data folder's
 * copies with the committed files. A change to the art code therefore fails here until the
 * pictures are redrawn and both places updated.
 */
using StbImageSharp;
using Tintrill.Content;

namespace Game.Tests.Desktop;

/// <summary>The committed icon pictures are what the icon's art code draws today (redraw them with the level builder's icon command).</summary>
public class AppIconTest
{
    private static string Icons => Path.Combine(RepoPaths.Root, "packaging", "icons");

    public static TheoryData<int> Sizes => [.. AppIcon.Sizes];

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_committed_picture_of_each_size_matches_the_art_code(int size)
    {
        // Decoded to four channels whatever the file holds, so its bytes line up with the drawn
        // ones.
        var committed = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(Icons, $"tintrill-{size}.png")), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((size, size), (committed.Width, committed.Height));
        var drawn = AppIcon.Render(size);
        var differing = 0;
        for (var i = 0; i < drawn.Length; i++)
        {
            // A channel may be off by 2; a difference of 3 counts.
            differing += Math.Abs(drawn[i] - committed.Data[i]) > 2 ? 1 : 0;
        }

        Assert.True(differing == 0, $"{differing} channel values differ: run `dotnet run --project tools/LevelBuilder -- icon` and commit the pictures");
    }

    [Theory]
    [InlineData(32)]
    [InlineData(128)]
    public void The_window_s_icon_in_the_data_folder_is_the_same_picture(int size)
    {
        var name = $"tintrill-{size}.png";
        // Compared byte for byte, so even a re-encoded but identical picture fails.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Icons, name)), File.ReadAllBytes(Path.Combine(RepoPaths.Data, "Icons", name)));
    }
}
