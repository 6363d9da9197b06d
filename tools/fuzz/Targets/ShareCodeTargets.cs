using System.Text;
using Tessel;
using Tintrill.Content;
using Tintrill.Shell;

namespace Tintrill.Fuzz;

/// <summary>
/// Share codes as "Paste level" reads them: the text decoded (its check, then Brotli within the script's
/// cap), the script built into a document as a user level is built, and the document checked as the user
/// page checks it. The refusals are the code's own sentence and the script's error.
/// </summary>
internal static class ShareCodeTargets
{
    public static bool IsRefusal(Exception e) => e is ShareCodeException or LevelSourceException;

    public static void Paste(byte[] input)
    {
        var script = ShareCode.Decode(Decoding.Text(input));
        _ = UserLevels.Check(UserLevelScript.Build(script));
    }

    /// <summary>The codes of a few shipped scripts, one with an author line.</summary>
    public static IEnumerable<Seed> ShippedCodes(string root) =>
        LevelSourceTargets.ShippedScripts(root).Take(8)
            .Select((s, i) => new Seed("code-" + s.Name, Encoding.UTF8.GetBytes(ShareCode.Encode(i == 0 ? UserLevelScript.WithAuthor(Decoding.Text(s.Bytes), "Mia") : Decoding.Text(s.Bytes)))));
}
