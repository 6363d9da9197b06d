using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine.Core;

namespace Tintrill.Shell;

/// <summary>
/// One won attempt as it was played: the pointer at every frame it was held (and the frame it was let go),
/// counted from the frame the level became ready, with the world point the game read; the random
/// generator's state as the level started; the level's document hash and the game's version; and what it
/// earned. Played back through the same pointer (<see cref="ReplayTape"/>) it draws the same lines at the
/// same frames, so the water falls the same way.
/// </summary>
/// <remarks>
/// The file is text, one fact a line, with '#' lines as comments:
/// <code>
/// tintrill replay 1
/// level main 7
/// document 0123456789abcdef
/// version 0.1.0
/// seed 9e3779b97f4a7c15
/// result 3 4.25 612
/// state 73008a16047353f0
/// p 14 1 -1.5 2.25
/// p 40 0 0.5 2.25
/// end
/// </code>
/// <c>result</c> is the stars, the ink used and the frame the attempt ended on; <c>state</c> the played
/// state's hash then (<see cref="PlayedStateHash"/>); each <c>p</c> a frame, held (1) or let go (0), and the
/// world point, written so that it reads back to the same bits. Frames rise; <c>end</c> closes the file, so a
/// cut file is refused.
/// </remarks>
public sealed record Replay(
    string LevelType,
    long Level,
    string DocumentHash,
    string Version,
    ulong Seed,
    int Stars,
    float Ink,
    int EndFrame,
    string State,
    IReadOnlyList<ReplaySample> Samples)
{
    /// <summary>The file's first line, with the format's version.</summary>
    public const string Header = "tintrill replay 1";

    /// <summary>The largest replay file read: a minute at 60 frames, held every frame, is far less.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>The most pointer samples a replay holds (ten minutes held).</summary>
    public const int MaxSamples = 36_000;

    /// <summary>What a file's name ends with.</summary>
    public const string Extension = ".replay";

    /// <summary>The hash a replay names its level's document by: the first 8 bytes of its SHA-256, in hex.</summary>
    public static string HashDocument(ReadOnlySpan<byte> document) =>
        Convert.ToHexStringLower(SHA256.HashData(document)[..8]);

    /// <summary>The file's name for a level: "main-7.replay".</summary>
    public static string FileName(string levelType, long level) =>
        levelType + "-" + level.ToString(CultureInfo.InvariantCulture) + Extension;

    /// <summary>Whether this replay is a better solution than <paramref name="other"/>: more stars, or as many with less ink.</summary>
    public bool IsBetterThan(Replay? other) =>
        other == null || Stars > other.Stars || (Stars == other.Stars && Ink < other.Ink);

    public string Write()
    {
        var text = new StringBuilder();
        text.Append(Header).Append('\n');
        text.Append(CultureInfo.InvariantCulture, $"level {LevelType} {Level}\n");
        text.Append(CultureInfo.InvariantCulture, $"document {DocumentHash}\n");
        text.Append(CultureInfo.InvariantCulture, $"version {Version}\n");
        text.Append(CultureInfo.InvariantCulture, $"seed {Seed:x16}\n");
        text.Append(CultureInfo.InvariantCulture, $"result {Stars} {F(Ink)} {EndFrame}\n");
        text.Append(CultureInfo.InvariantCulture, $"state {State}\n");
        foreach (var s in Samples)
        {
            text.Append(CultureInfo.InvariantCulture, $"p {s.Frame} {(s.Held ? 1 : 0)} {F(s.World.X)} {F(s.World.Y)}\n");
        }

        text.Append("end\n");
        return text.ToString();
    }

    /// <summary>Reads a replay file, bounded; a file that is no replay is refused with its reason.</summary>
    /// <exception cref="ReplayFormatException">Unreadable, too large, or not a whole replay.</exception>
    public static Replay Load(string path)
    {
        string text;
        try
        {
            text = BoundedFile.ReadText(path, MaxBytes, "a replay");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FileRefusedException)
        {
            throw new ReplayFormatException(Path.GetFileName(path) + " cannot be read: " + e.Message);
        }

        return Parse(text);
    }

    /// <summary>Reads a replay's text.</summary>
    /// <exception cref="ReplayFormatException">Not a whole replay: the first fault's line and what is wrong.</exception>
    public static Replay Parse(string text)
    {
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        var at = 0;
        string Next(string expected)
        {
            while (at < lines.Length)
            {
                var line = lines[at++].Trim();
                if (line.Length > 0 && line[0] != '#')
                {
                    return line;
                }
            }

            throw new ReplayFormatException($"it ends before its {expected} line (is it cut short?)");
        }

        string[] Fields(string key, int count)
        {
            var line = Next(key);
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields[0] != key || fields.Length != count + 1)
            {
                throw Fault($"line {at} should be \"{key}\" and {count} value{(count == 1 ? "" : "s")}, not \"{Cut(line)}\"");
            }

            return fields;
        }

        if (Next("first") != Header)
        {
            throw Fault($"it is no replay, or one of a later game: its first line is not \"{Header}\"");
        }

        var level = Fields("level", 2);
        var document = Fields("document", 1)[1];
        var version = Fields("version", 1)[1];
        var seed = Fields("seed", 1)[1];
        var result = Fields("result", 3);
        var state = Fields("state", 1)[1];
        if (!IsName(level[1]) || !long.TryParse(level[2], NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            throw Fault($"line 2 names no level: \"{Cut(level[1])} {Cut(level[2])}\"");
        }

        if (!IsHex(document, 16) || !IsHex(state, 16) || !IsHex(seed, 16))
        {
            throw Fault("its document, seed or state is not 16 hex digits");
        }

        if (!IsName(version))
        {
            throw Fault($"its version \"{Cut(version)}\" is no version");
        }

        if (!int.TryParse(result[1], NumberStyles.None, CultureInfo.InvariantCulture, out var stars) || stars is < 1 or > 3
            || !TryFloat(result[2], out var ink) || ink < 0
            || !int.TryParse(result[3], NumberStyles.None, CultureInfo.InvariantCulture, out var endFrame))
        {
            throw Fault("its result is not stars (1 to 3), the ink used and the last frame");
        }

        var samples = new List<ReplaySample>();
        while (true)
        {
            var line = Next("end");
            if (line == "end")
            {
                break;
            }

            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length != 5 || f[0] != "p"
                || !int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out var frame)
                || f[2] is not ("0" or "1")
                || !TryFloat(f[3], out var x) || !TryFloat(f[4], out var y))
            {
                throw Fault($"line {at} is no pointer sample (p FRAME 0|1 X Y): \"{Cut(line)}\"");
            }

            if (samples.Count > 0 && frame <= samples[^1].Frame)
            {
                throw Fault($"line {at} goes back in time: frame {frame} after frame {samples[^1].Frame}");
            }

            if (frame > endFrame)
            {
                throw Fault($"line {at} comes after the attempt ended (frame {frame}, the last is {endFrame})");
            }

            if (samples.Count == MaxSamples)
            {
                throw Fault($"it holds more than {MaxSamples} pointer samples");
            }

            samples.Add(new ReplaySample(frame, f[2] == "1", new Vector2(x, y)));
        }

        if (samples.Count == 0)
        {
            throw Fault("it holds no stroke");
        }

        return new Replay(level[1], number, document, version, ulong.Parse(seed, NumberStyles.HexNumber, CultureInfo.InvariantCulture),
            stars, ink, endFrame, state, samples);
    }

    private static ReplayFormatException Fault(string why) => new(why);

    private static string F(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static bool TryFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && MathF.Abs(value) < 1e6f;

    private static bool IsHex(string text, int length) => text.Length == length && text.All(Uri.IsHexDigit);

    private static bool IsName(string text) => text.Length is > 0 and <= 40 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');

    private static string Cut(string text) => text.Length <= 40 ? text : text[..40] + "…";
}

/// <summary>The pointer in one frame of a replay: held or let go, at a world point.</summary>
public readonly record struct ReplaySample(int Frame, bool Held, Vector2 World);

/// <summary>A replay file refused: the sentence says why.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
