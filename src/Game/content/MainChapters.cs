using Engine.Core;
using Vexa;

namespace Tintrill.Content;

/// <summary>
/// The chapter chain of the main game and each chapter's theme. Add a count to <see cref="LevelCounts"/>
/// and a theme to <see cref="Themes"/> for each new chapter.
/// </summary>
public static class MainChapters
{
    public const string AssetPath = "Chapters/Main";

    /// <summary>Levels per chapter, in chain order.</summary>
    public static readonly int[] LevelCounts = [20, 20, 20];

    /// <summary>How each chapter looks, in chain order: its title, its sky and its ground.</summary>
    public static readonly ChapterTheme[] Themes =
    [
        new("Chapter 1: Meadow", Color.FromHex("#8fd0e8"), Color.FromHex("#fcefd6"), Color.FromHex("#5a9e45"), Color.FromHex("#a3d977"), Color.FromHex("#4f3d31")),
        new("Chapter 2: Canyon", Color.FromHex("#f2a98c"), Color.FromHex("#fde9d2"), Color.FromHex("#b86a3c"), Color.FromHex("#e8b47a"), Color.FromHex("#7a4530")),
        new("Chapter 3: Moonlit Garden", Color.FromHex("#6f79c8"), Color.FromHex("#e9d9f2"), Color.FromHex("#3f7f74"), Color.FromHex("#8fd0b8"), Color.FromHex("#2f3450")),
    ];

    /// <summary>The theme of a chapter by its index in the chain; indices past the last take the themes in turn.</summary>
    public static ChapterTheme Theme(int chapterIndex) =>
        Themes[((chapterIndex % Themes.Length) + Themes.Length) % Themes.Length];

    public static Chapter Create()
    {
        Chapter? next = null;
        for (var i = LevelCounts.Length - 1; i >= 0; i--)
        {
            next = new Chapter
            {
                Name = "Chapter " + (i + 1),
                LevelType = "main",
                Count = LevelCounts[i],
                Next = next,

                // Past the last level the chain starts again from the first, so a player who has won
                // every level keeps playing (captions are hidden on those repeats).
                Repeatable = i == 0,
            };
        }

        return next!;
    }
}

/// <summary>
/// A chapter's look: the title shown on its first level and its level-select page, the sky's top and bottom
/// colours, the ground's surface (dark edge, light rim) and the earth under it.
/// </summary>
public sealed record ChapterTheme(string Title, Color SkyTop, Color SkyBottom, Color Surface, Color SurfaceRim, Color Earth);
