using System.Globalization;
using Engine.Core;

namespace Vexa;

/// <summary>
/// A group of levels and where their documents lie; chapters chain through <see cref="Next"/>. Level
/// numbers are global over the chain and start at 1. Every operation looks at this chapter and the
/// ones after it. Broken chains and out-of-range requests are logged, never thrown.
/// </summary>
public sealed class Chapter
{
    /// <summary>The largest level file that is read; level documents are a few kilobytes.</summary>
    public const int MaxLevelFileBytes = 16 * 1024 * 1024;

    /// <summary>Asset name, used in messages.</summary>
    public string Name { get; set; } = "Chapter";

    /// <summary>Folder of the level files under "Levels" in the shipped data folder.</summary>
    public string LevelType { get; set; } = "";

    public string LevelPrefix { get; set; } = "level_";

    public string LevelPostfix { get; set; } = ".txt";

    /// <summary>Number of levels in this chapter.</summary>
    public int Count { get; set; }

    /// <summary>When set on the chapter asked, level numbers wrap around the total of the chain.</summary>
    public bool Repeatable { get; set; }

    public Chapter? Next { get; set; }

    /// <summary>The shipped data folder the level files are read from; null means <see cref="DefaultDataFolder"/>.</summary>
    public string? DataFolder { get; set; }

    /// <summary>Reads the levels of this chapter and of every chapter after it from another data folder.</summary>
    public void UseDataFolder(string folder)
    {
        for (var chapter = this; chapter != null; chapter = chapter.Next)
        {
            chapter.DataFolder = folder;
        }
    }

    /// <summary>The data folder shipped next to the executable.</summary>
    public static string DefaultDataFolder => Path.Combine(AppContext.BaseDirectory, "data");

    public long LevelCount => Count;

    public long LevelCountFromAllChapters
    {
        get
        {
            long total = 0;
            for (var c = this; c != null; c = c.Next)
            {
                total += c.Count;
            }

            return total;
        }
    }

    public int ChapterCount
    {
        get
        {
            var n = 0;
            for (var c = this; c != null; c = c.Next)
            {
                n++;
            }

            return n;
        }
    }

    public Chapter[] GetAllChapters()
    {
        var all = new Chapter[ChapterCount];
        var i = 0;
        for (var c = this; c != null; c = c.Next)
        {
            all[i++] = c;
        }

        return all;
    }

    public Chapter? GetChapter(int chapterIndex)
    {
        if (Repeatable)
        {
            chapterIndex %= ChapterCount;
        }

        if (chapterIndex < 0)
        {
            Log.Error("Chapter 0 ends and cannot access chapter " + Num(chapterIndex));
            return null;
        }

        var c = this;
        for (var step = 1; step <= chapterIndex; step++)
        {
            c = c.Next;
            if (c == null)
            {
                Log.Error("Chapter " + Num(step) + " ends and cannot access chapter " + Num(chapterIndex));
                return null;
            }
        }

        return c;
    }

    public Chapter? GetChapterByLevel(long level)
    {
        if (Repeatable)
        {
            level = GetRepeatedLevel(level);
        }

        if (level <= 0)
        {
            return this;
        }

        long before = 0;
        var steps = 0;
        for (var c = this; c != null; c = c.Next, steps++)
        {
            if (level <= before + c.Count)
            {
                return c;
            }

            before += c.Count;
        }

        Log.Error("Chapter " + Num(steps) + " ends and cannot access chapter after it");
        return null;
    }

    /// <summary>Steps from this chapter to <paramref name="chapter"/>, or −1 when the chain ends first.</summary>
    public int FindChapterIndex(Chapter? chapter)
    {
        var steps = 0;
        for (var c = this; c != null; c = c.Next, steps++)
        {
            if (c == chapter)
            {
                return steps;
            }
        }

        if (chapter == null)
        {
            return steps;
        }

        Log.Error("Chapter " + Num(steps) + " ends and cannot access chapter " + chapter.Name);
        return -1;
    }

    public long GetTotalLevelsBeforeChapter(int chapterIndex)
    {
        var count = ChapterCount;
        if (chapterIndex >= count)
        {
            Log.Error("There are only " + Num(count) + " chapters, but you tried to access chapter " + Num(chapterIndex + 1L));
        }

        long total = 0;
        var c = this;
        for (var i = 0; i < chapterIndex; i++)
        {
            if (c == null)
            {
                Log.Error("Chapter " + Num(i) + " ends and cannot access chapter " + Num(i));
                return -1;
            }

            total += c.Count;
            c = c.Next;
        }

        return total;
    }

    /// <summary>The path of a level's file, with the variant appended before the postfix.</summary>
    public string GetLevelPath(long level, string variant) =>
        Path.Combine(DataFolder ?? DefaultDataFolder, "Levels", LevelType, LevelPrefix + Num(level) + variant + LevelPostfix);

    /// <summary>
    /// The bytes of a level's file: the variant's file when it exists, else the plain one. Null, with an
    /// error in the log, when the file cannot be read.
    /// </summary>
    public byte[]? GetLevel(long level, string variant)
    {
        if (Repeatable)
        {
            level = GetRepeatedLevel(level);
        }

        var variantPath = GetLevelPath(level, variant ?? "");
        var plainPath = GetLevelPath(level, "");
        var path = File.Exists(variantPath) ? variantPath : plainPath;
        try
        {
            return ReadLimited(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error("Level file " + path + " cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Reads a whole level file of at most <see cref="MaxLevelFileBytes"/> through the bounded reader: a
    /// pipe, a device or a folder is refused unopened, and the read stops at the limit.
    /// </summary>
    internal static byte[] ReadLimited(string path) => BoundedFile.Read(path, MaxLevelFileBytes, "a level");

    public override string ToString() => Name;

    private long GetRepeatedLevel(long level)
    {
        var total = LevelCountFromAllChapters;
        return total == 0 ? level : ((level - 1) % total) + 1;
    }

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);
}
