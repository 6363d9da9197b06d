using Vexa;

namespace Tintrill.Content;

/// <summary>The chapter chain of the main game. Add a count to <see cref="LevelCounts"/> for each new chapter.</summary>
public static class MainChapters
{
    public const string AssetPath = "Chapters/Main";

    /// <summary>Levels per chapter, in chain order.</summary>
    public static readonly int[] LevelCounts = [12];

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
