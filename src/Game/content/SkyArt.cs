using Engine.Core;
using Engine.Rendering;

namespace Tintrill.Content;

/// <summary>The game scene's backdrop pictures: one vertical gradient per chapter theme.</summary>
public static class SkyArt
{
    /// <summary>The sprite of a chapter's sky; chapters past the last themed one take the skies in turn.</summary>
    public static string SkySprite(int chapterIndex) =>
        "game/sky-" + (((chapterIndex % MainChapters.Themes.Length) + MainChapters.Themes.Length) % MainChapters.Themes.Length);

    public static void Register(Runtime runtime)
    {
        var sprites = SpriteRegistry.Of(runtime);
        for (var i = 0; i < MainChapters.Themes.Length; i++)
        {
            if (!sprites.Contains(SkySprite(i)))
            {
                var theme = MainChapters.Themes[i];
                sprites.Register(SpriteArt.MakeVerticalGradient(SkySprite(i), 256, theme.SkyTop, theme.SkyBottom));
            }
        }
    }
}
