/*
 * Runs CommandLine.Parse over two tables, one of accepted lines and one of refused lines. The
 * tables are static and cannot know the temporary folder of a test instance, so their rows hold
 * names in braces that Fill turns into real paths, in the arguments and in the expected text
 * alike. Split cuts the filled line into arguments, and Describe turns parsed options back into a
 * short text to compare with the row. The constructor lays out the folders the rows refer to, and
 * Dispose deletes them.
 */
using Engine.Raylib;

namespace Engine.Tests.Desktop;

/// <summary>The parser's table. "{levels}" in a row is a folder with Levels/main, "{bare}" one without, "{missing}" a folder that is not there and "{file}" a file.</summary>
public sealed class CommandLineTest : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tintrill-args-").FullName;

    /// <summary>
    /// Makes a folder with Levels/main, one with a Levels folder that lacks main, and an empty
    /// file. The path for "{missing}" is deliberately not created, since rows depend on its
    /// absence.
    /// </summary>
    public CommandLineTest()
    {
        Directory.CreateDirectory(Path.Combine(root, "levels", "Levels", "main"));
        Directory.CreateDirectory(Path.Combine(root, "bare", "Levels", "user"));
        File.WriteAllText(Path.Combine(root, "file"), "");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The expected text follows the fixed order of Describe, not the order of the arguments:
    /// "--levels-dir {levels} --data-dir saves" gives dir before levels. Some rows also show
    /// normalising, as 1280X720 becomes 1280x720 and the key r becomes R.
    /// </summary>
    public static TheoryData<string, string> Accepted => new()
    {
        // arguments, the options that differ from the defaults
        { "", "" },
        { "--windowed 800x600", "800x600" },
        { "--windowed 1280X720 --seed -3", "1280x720 seed=-3" },
        { "--fullscreen --data-dir saves", "fullscreen dir=saves" },
        { "--levels-dir {levels} --data-dir saves", "dir=saves levels={levels}" },
        { "--screenshot shot.png --frames 5 --scene showcase", "shot=shot.png frames=5 scene=showcase" },
        { "--headless --frames 30", "headless frames=30" },
        { "--redraw-all --frames 3", "redraw-all frames=3" },
        { "--help", "help" },
        { "--version", "version" },
        { "--key Escape@100 --key r@3", "keys=Escape@100,R@3" },
    };

    /// <summary>
    /// The second column need only occur somewhere in the error. An option followed by another
    /// option has no value, so "--levels-dir --frames 3" is refused for --levels-dir. Repeating an
    /// option is refused even with the same value, and frames count from 1, so Escape@0 is refused.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        // arguments, a part of the reason
        { "--bogus", "unknown option '--bogus'" },
        { "extra", "unknown option 'extra'" },
        { "--windowed", "WIDTHxHEIGHT" },
        { "--windowed 800", "WIDTHxHEIGHT" },
        { "--windowed 10x10", "WIDTHxHEIGHT" },
        { "--windowed 800x600x2", "WIDTHxHEIGHT" },
        { "--frames 0", "at least 1" },
        { "--frames -2", "at least 1" },
        { "--frames ten", "at least 1" },
        { "--seed 1.5", "--seed" },
        { "--data-dir", "--data-dir" },
        { "--levels-dir --frames 3", "--levels-dir" },
        { "--scene --frames 3", "--scene" },
        { "--headless", "--headless needs --frames" },
        { "--screenshot a.png", "--screenshot needs --frames" },
        { "--headless --frames 3 --screenshot a.png", "draws nothing" },
        { "--windowed 800x600 --fullscreen", "exclude" },
        { "--key Escape", "NAME@FRAME" },
        { "--key Nope@3", "NAME@FRAME" },
        { "--key Escape@0", "NAME@FRAME" },
        { "--levels-dir {bare}", "--levels-dir '{bare}' has no folder Levels/main of level files" },
        { "--levels-dir {missing}", "has no folder Levels/main" },
        { "--screenshot {missing}/a.png --frames 3", "is in a folder that does not exist" },
        { "--screenshot {file}/a.png --frames 3", "is in a folder that does not exist" },
        { "--screenshot {levels} --frames 3", "is a folder, not a file name" },
        { "--frames 3 --frames 4", "--frames is given twice" },
        { "--data-dir a --levels-dir {levels} --data-dir a", "--data-dir is given twice" },
        { "--windowed 800x600 --windowed 800x600", "--windowed is given twice" },
        { "--frames 3 --screenshot a.png --screenshot b.png", "--screenshot is given twice" },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Good_command_lines_give_their_options(string args, string expected)
    {
        var result = CommandLine.Parse(Split(args));
        // The parser's error is the failure message, so a wrongly refused row says why.
        Assert.True(result.Ok, result.Error);
        Assert.Equal(Fill(expected), Describe(result.Options!));
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_command_lines_are_refused_with_a_reason(string args, string reason)
    {
        var result = CommandLine.Parse(Split(args));
        Assert.False(result.Ok);
        Assert.Contains(Fill(reason), result.Error);
        // Checking a path must not create it. This holds for every refused row, including those
        // that put a screenshot into the missing folder.
        Assert.False(Directory.Exists(Fill("{missing}")), "a folder was made");
    }

    private string Fill(string text) =>
        text.Replace("{levels}", Path.Combine(root, "levels"), StringComparison.Ordinal)
            .Replace("{bare}", Path.Combine(root, "bare"), StringComparison.Ordinal)
            .Replace("{missing}", Path.Combine(root, "missing"), StringComparison.Ordinal)
            .Replace("{file}", Path.Combine(root, "file"), StringComparison.Ordinal);

    /// <summary>
    /// Paths are filled in before the cut at spaces, so no value in the tables may contain a space.
    /// Dropping empty entries makes the empty row an empty array, not one empty argument.
    /// </summary>
    private string[] Split(string args) => Fill(args).Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Lists just the options that differ from their defaults, so the row without arguments must
    /// give an empty text. An option missing here would go unchecked in the accepted rows, so a new
    /// option needs a part here too.
    /// </summary>
    private static string Describe(CommandLineOptions o)
    {
        var parts = new List<string>();
        // The default window is 540x960. If either side differs, both are printed.
        if (o.WindowWidth != 540 || o.WindowHeight != 960)
        {
            parts.Add($"{o.WindowWidth}x{o.WindowHeight}");
        }

        if (o.Fullscreen)
        {
            parts.Add("fullscreen");
        }

        if (o.Headless)
        {
            parts.Add("headless");
        }

        if (o.RedrawAll)
        {
            parts.Add("redraw-all");
        }

        if (o.ShowHelp)
        {
            parts.Add("help");
        }

        if (o.ShowVersion)
        {
            parts.Add("version");
        }

        if (o.DataDir != null)
        {
            parts.Add($"dir={o.DataDir}");
        }

        if (o.LevelsDir != null)
        {
            parts.Add($"levels={o.LevelsDir}");
        }

        if (o.ScreenshotPath != null)
        {
            parts.Add($"shot={o.ScreenshotPath}");
        }

        if (o.Frames != null)
        {
            parts.Add($"frames={o.Frames}");
        }

        if (o.Scene != null)
        {
            parts.Add($"scene={o.Scene}");
        }

        // The default seed is 1, so a row with "--seed 1" would describe as if no seed were given.
        if (o.Seed != 1)
        {
            parts.Add($"seed={o.Seed}");
        }

        // Keys keep the order in which they were parsed: Escape@100 stays before R@3 although its
        // frame is later.
        if (o.ScriptedKeys.Count > 0)
        {
            parts.Add("keys=" + string.Join(',', o.ScriptedKeys.Select(k => $"{k.Key}@{k.Frame}")));
        }

        return string.Join(' ', parts);
    }
}
