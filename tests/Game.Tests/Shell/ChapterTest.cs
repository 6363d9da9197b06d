/*
 * Checks how a linked chain of chapters maps level numbers and chapter indexes to chapters, adds
 * up their level counts, and finds and reads level files. Chain builds the chapters for most
 * tests, and the calls go mainly to its first chapter, which walks the Next links. Results that
 * lie outside the chain are checked together with the captured error log, since a null or -1 comes
 * with a message there. The file tests read from a temporary folder laid out as Levels, then the
 * level type.
 */
using Engine.Core;
using Vexa;

namespace Game.Tests.Shell;

public class ChapterTest
{
    /// <summary>
    /// Links the chapters through Next in the order of the counts and leaves the last one open. At
    /// least one count is needed, because the first chapter is indexed without a check.
    /// </summary>
    private static Chapter[] Chain(bool repeatable, params int[] counts)
    {
        var chapters = counts.Select((n, i) => new Chapter { Name = "C" + i, LevelType = "main", Count = n }).ToArray();
        for (var i = 0; i + 1 < chapters.Length; i++)
        {
            chapters[i].Next = chapters[i + 1];
        }

        // Only the first chapter carries the flag, which is enough because the lookups that rely
        // on it start there.
        chapters[0].Repeatable = repeatable;
        return chapters;
    }

    /// <summary>
    /// Level numbers start at 1, so with three chapters of 20 level 20 is the last of index 0 and
    /// level 21 the first of index 1. Level 61 lies past the total of 60: it is an error on a plain
    /// chain, but wraps to level 1 on a repeatable one, as 120 wraps to 60 in the last chapter.
    /// Zero and negative levels give the first chapter without an error. An expected -1 stands for
    /// null.
    /// </summary>
    [Theory]
    // three chapters of 20
    [InlineData(new[] { 20, 20, 20 }, false, 20L, 0, null)]
    [InlineData(new[] { 20, 20, 20 }, false, 21L, 1, null)]
    [InlineData(new[] { 20, 20, 20 }, false, 60L, 2, null)]
    [InlineData(new[] { 20, 20, 20 }, false, 61L, -1, "Chapter 3 ends and cannot access chapter after it")]
    [InlineData(new[] { 20, 20, 20 }, true, 61L, 0, null)]
    [InlineData(new[] { 20, 20, 20 }, true, 120L, 2, null)]
    [InlineData(new[] { 20, 20, 20 }, false, 0L, 0, null)]
    [InlineData(new[] { 20, 20, 20 }, false, -5L, 0, null)]
    // unequal sizes
    [InlineData(new[] { 10, 20, 10 }, false, 10L, 0, null)]
    [InlineData(new[] { 10, 20, 10 }, false, 25L, 1, null)]
    [InlineData(new[] { 10, 20, 10 }, false, 31L, 2, null)]
    [InlineData(new[] { 10, 20, 10 }, false, 41L, -1, "Chapter 3 ends and cannot access chapter after it")]
    public void The_chapter_of_a_level(int[] counts, bool repeatable, long level, int expected, string? error)
    {
        var chain = Chain(repeatable, counts);
        using var log = Log.Capture();
        var found = chain[0].GetChapterByLevel(level);
        Assert.Equal(expected < 0 ? null : chain[expected], found);
        Assert.Equal(error == null ? [] : [error], log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Indexes start at 0, so 3 is already past the end of three chapters. A repeatable chain wraps
    /// it by the chapter count, 3 to 0 and 4 to 1, but a negative index is refused on both kinds of
    /// chain.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0, null)]
    [InlineData(false, 2, 2, null)]
    [InlineData(false, 5, -1, "Chapter 3 ends and cannot access chapter 5")]
    [InlineData(false, 3, -1, "Chapter 3 ends and cannot access chapter 3")]
    [InlineData(false, -1, -1, "Chapter 0 ends and cannot access chapter -1")]
    [InlineData(true, 4, 1, null)]
    [InlineData(true, 3, 0, null)]
    [InlineData(true, -1, -1, "Chapter 0 ends and cannot access chapter -1")]
    public void A_chapter_by_index(bool repeatable, int index, int expected, string? error)
    {
        var chain = Chain(repeatable, 20, 20, 20);
        using var log = Log.Capture();
        Assert.Equal(expected < 0 ? null : chain[expected], chain[0].GetChapter(index));
        Assert.Equal(error == null ? [] : [error], log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Sums the counts in front of the index: for index 2 that is 10 + 20 = 30. Index 3, just past
    /// the end, still gives the whole 40 but logs an error that names the chapter counted from 1,
    /// hence 4. Index 4 gives -1 and two errors, whose order is checked too.
    /// </summary>
    [Theory]
    [InlineData(0, 0L, new string[0])]
    [InlineData(-2, 0L, new string[0])]
    [InlineData(2, 30L, new string[0])]
    [InlineData(3, 40L, new[] { "There are only 3 chapters, but you tried to access chapter 4" })]
    [InlineData(4, -1L, new[] { "There are only 3 chapters, but you tried to access chapter 5", "Chapter 3 ends and cannot access chapter 3" })]
    public void The_levels_before_a_chapter(int index, long expected, string[] errors)
    {
        var chain = Chain(false, 10, 20, 10);
        using var log = Log.Capture();
        Assert.Equal(expected, chain[0].GetTotalLevelsBeforeChapter(index));
        Assert.Equal(errors, log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Chain_totals_and_indexes()
    {
        var chain = Chain(false, 10, 20, 10);
        var stranger = new Chapter { Name = "Elsewhere" };
        using var log = Log.Capture();

        Assert.Equal(40, chain[0].LevelCountFromAllChapters);
        // Totals count from the chapter asked to the end of the chain, here 20 + 10, and leave out
        // the chapters before it.
        Assert.Equal(30, chain[1].LevelCountFromAllChapters);
        Assert.Equal(20, chain[1].LevelCount);
        Assert.Equal(3, chain[0].ChapterCount);
        Assert.Equal(chain, chain[0].GetAllChapters());
        Assert.Equal(0, chain[0].FindChapterIndex(chain[0]));
        Assert.Equal(2, chain[0].FindChapterIndex(chain[2]));
        // Searching for null gives the index just past the last chapter and logs nothing.
        Assert.Equal(3, chain[0].FindChapterIndex(null));
        Assert.Empty(log.Entries);

        // A search only follows Next, so the second chapter cannot find the first. The number in
        // its message counts the chapters walked, two from here, and is not a position in the
        // whole chain.
        Assert.Equal(-1, chain[1].FindChapterIndex(chain[0]));
        Assert.Equal(-1, chain[0].FindChapterIndex(stranger));
        Assert.Equal(["Chapter 2 ends and cannot access chapter C0", "Chapter 3 ends and cannot access chapter Elsewhere"], log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The chain holds 2 x 20 = 40 levels, so level 41 reads file 1 and level 80 reads file 40.
    /// Variant b has a file of its own; variant c has none and falls back to the plain level file.
    /// </summary>
    [Theory]
    [InlineData(1L, "", "level_1.txt")]
    [InlineData(41L, "", "level_1.txt")]
    [InlineData(80L, "", "level_40.txt")]
    [InlineData(1L, "b", "level_1b.txt")]
    [InlineData(1L, "c", "level_1.txt")]
    public void Level_files_are_found_by_number_and_variant_and_wrap_on_a_repeatable_chain(long level, string variant, string expectedFile)
    {
        using var folder = new TempFolder();
        var dir = Directory.CreateDirectory(Path.Combine(folder.Path, "Levels", "main")).FullName;
        foreach (var name in new[] { "level_1.txt", "level_1b.txt", "level_40.txt" })
        {
            // Each file contains its own name, so the bytes that come back tell which file was
            // read.
            File.WriteAllText(Path.Combine(dir, name), name);
        }

        var chain = Chain(true, 20, 20);
        chain[0].DataFolder = folder.Path;
        Assert.Equal(expectedFile, System.Text.Encoding.UTF8.GetString(chain[0].GetLevel(level, variant)!));
    }

    [Fact]
    public void The_path_of_a_level_follows_prefix_number_variant_postfix()
    {
        var chapter = new Chapter { LevelType = "main", LevelPrefix = "stage-", LevelPostfix = ".bin", DataFolder = "root" };
        Assert.Equal(Path.Combine("root", "Levels", "main", "stage-12.bin"), chapter.GetLevelPath(12, ""));
        // The number is written with its sign, so the minus of -3 follows the dash that ends the
        // prefix.
        Assert.Equal(Path.Combine("root", "Levels", "main", "stage--3x.bin"), chapter.GetLevelPath(-3, "x"));
        // With nothing but the level type set, the defaults apply: a data folder beside the
        // program, the prefix level_ and the ending .txt.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "data", "Levels", "main", "level_12.txt"), new Chapter { LevelType = "main" }.GetLevelPath(12, ""));
    }

    [Fact]
    public void A_missing_level_file_gives_no_bytes_and_an_error()
    {
        using var folder = new TempFolder();
        // Level 3 lies within the count of 5, so the missing file is the only reason for the
        // failure.
        var chapter = new Chapter { LevelType = "main", Count = 5, DataFolder = folder.Path };
        using var log = Log.Capture();
        Assert.Null(chapter.GetLevel(3, ""));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("level_3.txt", StringComparison.Ordinal));
    }
}
