using Engine.Core;
using Engine.Rendering;

namespace Tintrill.Content;

/// <summary>The game scene's backdrop pictures: one vertical gradient per chapter.</summary>
public static class SkyArt
{
    /// <summary>Top and bottom colours of each chapter's backdrop, in chain order; later chapters reuse them in turn.</summary>
    public static readonly (Color Top, Color Bottom)[] ChapterSkies =
    [
        (Color.FromHex("#8fd0e8"), Color.FromHex("#fcefd6")),
        (Color.FromHex("#bcaee8"), Color.FromHex("#fde2cf")),
        (Color.FromHex("#9fdcc2"), Color.FromHex("#f7f1cc")),
        (Color.FromHex("#f2b49c"), Color.FromHex("#fde9d2")),
    ];

    public static string SkySprite(int chapterIndex) =>
        "game/sky-" + (((chapterIndex % ChapterSkies.Length) + ChapterSkies.Length) % ChapterSkies.Length);

    public static void Register(Runtime runtime)
    {
        var sprites = SpriteRegistry.Of(runtime);
        for (var i = 0; i < ChapterSkies.Length; i++)
        {
            if (!sprites.Contains(SkySprite(i)))
            {
                sprites.Register(SpriteArt.MakeVerticalGradient(SkySprite(i), 256, ChapterSkies[i].Top, ChapterSkies[i].Bottom));
            }
        }
    }
}
