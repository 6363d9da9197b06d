/*
 * Turns the program's arguments into one CommandLineOptions record, or into a single sentence
 * saying why they are refused. Parse walks the arguments left to right; each case takes its value,
 * if it has one, through a local function that moves the loop on, and then replaces the record
 * with a changed copy. Rules between options are checked only after the loop, so the order in
 * which options are typed does not matter to them. The checks that look at the disk come last. The
 * first failure ends the parse, so one problem is reported at a time, and nothing is remembered
 * between calls.
 */
using System.Globalization;

namespace Engine.Raylib;

/// <summary>The game's small command line. Anything unknown or malformed is refused with a reason.</summary>
public static class CommandLine
{
    /// <summary>
    /// The defaults named in this text, 540x960 and seed 1, are typed by hand and repeat the
    /// initial values in CommandLineOptions, so a change there must be made here too. The same
    /// holds for the option names and the cases in Parse.
    /// </summary>
    public const string Usage = """
        Usage: Tintrill [options]
          --windowed WIDTHxHEIGHT   open a window of that size (default: as it was, else 540x960)
          --fullscreen              open full screen (default: as it was)
          --data-dir DIR            keep saves, settings and the log in DIR
          --levels-dir DIR          read the level files from DIR/Levels/<type>/ instead of the shipped ones
          --scene NAME              open the scene NAME instead of the game
          --seed N                  seed of the random generator (default 1)
          --key NAME@FRAME          press the key NAME (Escape, Enter, R, L, ...) at frame FRAME; repeatable
          --drag X1,Y1,X2,Y2@FRAME  drag the pointer between two window points from frame FRAME; repeatable
          --replay FILE             play the replay FILE back (its level started with its seed and strokes)
          --frames N                run N frames, then quit
          --screenshot FILE         with --frames: save the last frame as a PNG, then quit
          --headless                with --frames: run without a window (1/60 s per frame)
          --redraw-all              draw every frame whole (no kept pictures of shapes and water at rest)
          --help                    show this text
          --version                 print the name and version, then quit
        """;

    /// <summary>Options that take one value: given twice, which one was meant is unclear, so neither is taken.</summary>
    private static readonly HashSet<string> OneValue = ["--windowed", "--data-dir", "--levels-dir", "--scene", "--seed", "--frames", "--screenshot", "--replay"];

    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLineOptions();
        bool windowed = false;
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Add answers false the second time it sees a name, which is what refuses "--seed 1
            // --seed 2". The names outside the set pass freely: --key and --drag add to a list,
            // and a repeated flag only sets the same value again.
            if (OneValue.Contains(arg) && !given.Add(arg))
            {
                return Fail($"{arg} is given twice; give it once");
            }

            // Captures the loop's own i, so taking a value also steps past it and the loop does
            // not read it as an option. Call it at most once per option, since a second call would
            // take the next argument as well.
            string? Value()
            {
                // A following argument that starts with two dashes counts as the next option, so
                // "--data-dir --headless" gives null here and is refused. A single dash is let
                // through, which is what allows "--seed -5".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return null;
                }

                return args[++i];
            }

            switch (arg)
            {
                case "--windowed":
                {
                    var v = Value();
                    if (v == null || !TryParseSize(v, out var w, out var h))
                    {
                        return Fail($"--windowed needs WIDTHxHEIGHT (64..16384 each), got '{v}'");
                    }

                    windowed = true;
                    // WindowSizeGiven is needed because the size alone cannot tell a request for
                    // 540x960 from the untouched default.
                    o = o with { WindowWidth = w, WindowHeight = h, WindowSizeGiven = true };
                    break;
                }

                case "--fullscreen":
                    o = o with { Fullscreen = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--redraw-all":
                    o = o with { RedrawAll = true };
                    break;
                case "--help":
                case "-h":
                    // Only sets a flag and parsing goes on, so "--help --frames 0" is still
                    // refused for its frame count.
                    o = o with { ShowHelp = true };
                    break;
                case "--version":
                    o = o with { ShowVersion = true };
                    break;
                case "--data-dir":
                {
                    var v = Value();
                    // Covers a missing value (null) and a blank one together; past this check v is
                    // not null.
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        return Fail("--data-dir needs a folder");
                    }

                    o = o with { DataDir = v };
                    break;
                }

                case "--levels-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        return Fail("--levels-dir needs a folder");
                    }

                    o = o with { LevelsDir = v };
                    break;
                }

                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        return Fail("--screenshot needs a file name");
                    }

                    o = o with { ScreenshotPath = v };
                    break;
                }

                case "--scene":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        return Fail("--scene needs a name");
                    }

                    o = o with { Scene = v };
                    break;
                }

                case "--replay":
                {
                    var v = Value();
                    if (string.IsNullOrEmpty(v))
                    {
                        return Fail("--replay needs a file");
                    }

                    o = o with { ReplayPath = v };
                    break;
                }

                case "--frames":
                {
                    var v = Value();
                    // NumberStyles.None takes digits only, so "+5", "-5" and " 5" fail, as do a
                    // missing value and a number too large for int. Zero parses and is then
                    // stopped by n < 1.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        return Fail($"--frames needs a whole number of at least 1, got '{v}'");
                    }

                    o = o with { Frames = n };
                    break;
                }

                case "--key":
                {
                    var v = Value();
                    var at = v?.IndexOf('@') ?? -1;
                    // The test of at must come first, because the slice before '@' would throw on
                    // -1. Enum.TryParse also accepts numbers as text, so IsDefined is there to
                    // refuse a number that matches no key. For "enter@30", at is 5, the name
                    // matches whatever its case, and the frame is 30.
                    if (v == null || at <= 0
                        || !Enum.TryParse<Engine.Input.Key>(v.AsSpan(0, at), ignoreCase: true, out var key) || !Enum.IsDefined(key)
                        || !int.TryParse(v.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
                    {
                        return Fail($"--key needs NAME@FRAME with a known key and a frame of at least 1, got '{v}'");
                    }

                    // Builds a new list with the entry at its end, so the entries stay in the
                    // order typed, not sorted by frame.
                    o = o with { ScriptedKeys = [.. o.ScriptedKeys, (key, frame)] };
                    break;
                }

                case "--drag":
                {
                    var v = Value();
                    if (v == null || !TryParseDrag(v, out var from, out var to, out var frame))
                    {
                        return Fail($"--drag needs X1,Y1,X2,Y2@FRAME with a frame of at least 1, got '{v}'");
                    }

                    o = o with { ScriptedDrags = [.. o.ScriptedDrags, (from, to, frame)] };
                    break;
                }

                case "--seed":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                    {
                        return Fail($"--seed needs a whole number, got '{v}'");
                    }

                    o = o with { Seed = n };
                    break;
                }

                // Also catches stray words: in "--fullscreen 800x600" the flag takes no value, so
                // "800x600" arrives here. Names are matched with their exact case.
                default:
                    return Fail($"unknown option '{arg}'");
            }
        }

        if (windowed && o.Fullscreen)
        {
            return Fail("--windowed and --fullscreen exclude each other");
        }

        // With no window there is none to close, so the frame count is what ends such a run.
        if (o.Headless && o.Frames == null)
        {
            return Fail("--headless needs --frames N");
        }

        if (o.Headless && o.ScreenshotPath != null)
        {
            return Fail("--headless draws nothing, so --screenshot cannot be used with it");
        }

        if (o.ScreenshotPath != null && o.Frames == null)
        {
            return Fail("--screenshot needs --frames N");
        }

        // The folders named are looked at now, so a run that could not use them never starts (nor makes them).
        if (o.LevelsDir != null && !Directory.Exists(Path.Combine(o.LevelsDir, "Levels", "main")))
        {
            return Fail($"--levels-dir '{o.LevelsDir}' has no folder Levels/main of level files");
        }

        // Kept last because it briefly creates a file: a command line refused by any rule above
        // never touches the folder.
        if (o.ScreenshotPath != null && ScreenshotProblem(o.ScreenshotPath) is { } problem)
        {
            return Fail(problem);
        }

        return new CommandLineResult(o, null);
    }

    /// <summary>Why a picture cannot be written at the path (the folder missing, not writable, the name a folder's), or null.</summary>
    private static string? ScreenshotProblem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--screenshot '{path}' is no file name: {e.Message}";
        }

        if (Directory.Exists(full))
        {
            return $"--screenshot '{path}' is a folder, not a file name";
        }

        // A root path has no parent and gives null. An existing root was already refused as a
        // folder, and Directory.Exists answers false for null, so the null never reaches
        // Path.Combine.
        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder))
        {
            return $"--screenshot '{path}' is in a folder that does not exist ('{folder}')";
        }

        // Writing is the only sure test of writing: a probe file, gone as it is closed.
        try
        {
            // The random name with CreateNew cannot overwrite a file that is already there. The
            // test is of the folder; the picture's own path is neither opened nor changed.
            using (new FileStream(Path.Combine(folder, ".tintrill-probe-" + Guid.NewGuid().ToString("N")), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--screenshot '{path}' cannot be written: the folder '{folder}' takes no new file ({e.Message})";
        }
    }

    /// <summary>
    /// Null options are what make the result's Ok false, so a refusal never carries half-parsed
    /// settings.
    /// </summary>
    private static CommandLineResult Fail(string error) => new(null, error);

    /// <summary>
    /// Reads "10,20,300,400@5" as from (10, 20) to (300, 400) at frame 5. The split is at the first
    /// '@', so a second one lands in the frame text and fails there. The out values mean something
    /// only when the result is true.
    /// </summary>
    private static bool TryParseDrag(string s, out System.Numerics.Vector2 from, out System.Numerics.Vector2 to, out int frame)
    {
        from = to = default;
        frame = 0;
        var at = s.IndexOf('@');
        if (at <= 0 || !int.TryParse(s.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out frame) || frame < 1)
        {
            return false;
        }

        var parts = s[..at].Split(',');
        var n = new float[4];
        if (parts.Length != 4)
        {
            return false;
        }

        for (var i = 0; i < 4; i++)
        {
            // The invariant culture fixes the dot as decimal sign whatever the system's language,
            // which leaves the comma free to separate the numbers. Signs, fractions and exponents
            // are accepted; IsFinite refuses "NaN" and values such as "1e99" that overflow to
            // infinity.
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out n[i]) || !float.IsFinite(n[i]))
            {
                return false;
            }
        }

        from = new System.Numerics.Vector2(n[0], n[1]);
        to = new System.Numerics.Vector2(n[2], n[3]);
        return true;
    }

    /// <summary>
    /// For "800x600" the separator is at 3, giving 800 and 600. "x600" fails on x &gt; 0, "800x" on
    /// its empty second half, and "800x600x2" because "600x2" is no number. Both limits are
    /// inclusive. On failure w and h may already hold parsed numbers, so use them only when the
    /// result is true.
    /// </summary>
    private static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        var x = s.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384;
    }
}
