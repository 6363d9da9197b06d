using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tintrill.Generated;

/// <summary>
/// Made levels proven in a process of their own: the progress store is one per process and every attempt
/// of a proof plays on a fresh one, so the running game never proves in its own process. The game (or a
/// benchmark) runs itself again with the prover's words ("daily YYYYMMDD" or "endless N SHARE"); the child
/// writes "made SHARE LEAST BUDGET VARIANT ATTEMPTS SECONDS", the script's lines, "document BASE64" (the
/// stage document, so the game builds nothing off its main thread) and "end", or "none".
/// </summary>
public static class LevelProver
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The prover's words for the day's level.</summary>
    public static string[] DailyWords(DateOnly day) => ["daily", day.ToString("yyyyMMdd", Inv)];

    /// <summary>The prover's words for endless level <paramref name="number"/> after a level of that winning share.</summary>
    public static string[] EndlessWords(int number, double shareBefore) =>
        ["endless", number.ToString(Inv), shareBefore.ToString("R", Inv)];

    /// <summary>The child's side: makes and proves the level its words name and writes it out.</summary>
    public static int Serve(IReadOnlyList<string> words, string dataFolder, TextWriter output)
    {
        using var quiet = Engine.Core.Log.Capture();
        var made = words.Count >= 2 && words[0] == "daily" && DateOnly.TryParseExact(words[1], "yyyyMMdd", Inv, DateTimeStyles.None, out var day)
            ? GeneratedLevels.Daily(day, LevelMaker.Proof, dataFolder)
            : words.Count >= 3 && words[0] == "endless" && int.TryParse(words[1], NumberStyles.Integer, Inv, out var number) && number >= 0
                && double.TryParse(words[2], NumberStyles.Float, Inv, out var share) && double.IsFinite(share)
                ? GeneratedLevels.Endless(number, share, LevelMaker.Proof, dataFolder)
                : null;
        if (made == null)
        {
            output.WriteLine("none");
            return 1;
        }

        output.WriteLine(string.Create(Inv, $"made {made.WinShare:R} {made.LeastInk:R} {made.Budget:R} {made.Variant} {made.Attempts} {made.Seconds:R}"));
        foreach (var line in made.Script.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            output.WriteLine(line);
        }

        output.WriteLine("document " + Convert.ToBase64String(made.Document));
        output.WriteLine("end");
        output.Flush();
        return 0;
    }

    /// <summary>The parent's side: a proven level read back from the child's lines, or null.</summary>
    public static MadeLevel? Read(TextReader input)
    {
        var head = input.ReadLine();
        if (head == null || !head.StartsWith("made ", StringComparison.Ordinal))
        {
            return null;
        }

        var w = head.Split(' ');
        var script = new StringBuilder();
        byte[]? document = null;
        while (input.ReadLine() is { } line && line != "end")
        {
            if (line.StartsWith("document ", StringComparison.Ordinal))
            {
                document = Convert.FromBase64String(line["document ".Length..]);
            }
            else
            {
                script.Append(line).Append('\n');
            }
        }

        if (document == null)
        {
            return null;
        }

        return new MadeLevel(
            script.ToString(),
            document,
            float.Parse(w[2], Inv),
            float.Parse(w[3], Inv),
            double.Parse(w[1], Inv),
            int.Parse(w[4], Inv),
            int.Parse(w[5], Inv),
            double.Parse(w[6], Inv));
    }

    /// <summary>Set to "1" for a prover started by a running game: it ends when that game's end of its input closes.</summary>
    public const string ForGameVariable = "TINTRILL_PROVE_FOR_GAME";

    /// <summary>Runs a prover process (<paramref name="start"/> names the executable and its leading words) and reads its level.</summary>
    public static MadeLevel? Run(ProcessStartInfo start, IReadOnlyList<string> words)
    {
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardInput = true;
        start.Environment[ForGameVariable] = "1";
        start.StandardOutputEncoding = new UTF8Encoding(false);
        foreach (var word in words)
        {
            start.ArgumentList.Add(word);
        }

        using var child = Process.Start(start);
        if (child == null)
        {
            return null;
        }

        try
        {
            child.PriorityClass = ProcessPriorityClass.BelowNormal;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException)
        {
            // The proof runs at the normal priority then.
        }

        var made = Read(child.StandardOutput);
        child.WaitForExit();
        return made;
    }
}

/// <summary>
/// The game's made levels, proven in the background by prover processes: the day's level once asked for,
/// and the endless level after the one being played, begun as soon as that one is shown, so it is ready
/// before the player finishes. One per game (a service of its runtime). <see cref="Make"/> is how a level
/// is made and proven, given the prover's words: the executable runs itself as a prover (set by the host
/// with <see cref="LevelProver.Run"/>); null where there is none, and nothing is made.
/// </summary>
public sealed class BackgroundLevels
{
    private readonly Dictionary<string, Task<MadeLevel?>> made = new(StringComparer.Ordinal);

    /// <summary>Makes and proves the level the prover's words name, off the game's thread.</summary>
    public Func<IReadOnlyList<string>, MadeLevel?>? Make { get; set; }

    public static BackgroundLevels Of(Engine.Core.Runtime runtime) => runtime.GetOrAddService<BackgroundLevels>();

    /// <summary>The day's level, begun in the background on first asking.</summary>
    public Task<MadeLevel?> Daily(DateOnly day) => Begin(LevelProver.DailyWords(day));

    /// <summary>Endless level <paramref name="number"/>, begun in the background on first asking.</summary>
    public Task<MadeLevel?> Endless(int number, double shareBefore) => Begin(LevelProver.EndlessWords(number, shareBefore));

    private Task<MadeLevel?> Begin(string[] words)
    {
        var key = string.Join(' ', words);
        lock (made)
        {
            if (!made.TryGetValue(key, out var task))
            {
                var make = Make;
                task = make == null ? Task.FromResult<MadeLevel?>(null) : Task.Run(() => make(words));
                made[key] = task;
            }

            return task;
        }
    }
}
