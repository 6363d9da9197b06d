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

    /// <summary>
    /// The input as a pasted code; one that starts with a zero byte is the compressed bytes behind a code
    /// instead, packed with their check first, so that mutations reach the unpacking and the script too
    /// (a changed code itself mostly stops at the check, as it should).
    /// </summary>
    public static void Paste(byte[] input)
    {
        var code = input is [0, ..] ? ShareCode.Pack(input.AsSpan(1)) : Decoding.Text(input);
        var script = ShareCode.Decode(code);
        _ = UserLevels.Check(UserLevelScript.Build(script));
    }

    /// <summary>The codes of a few shipped scripts (one with an author line), and the compressed bytes behind a few.</summary>
    public static IEnumerable<Seed> ShippedCodes(string root)
    {
        var scripts = LevelSourceTargets.ShippedScripts(root).Take(8).ToList();
        for (var i = 0; i < scripts.Count; i++)
        {
            var script = Decoding.Text(scripts[i].Bytes);
            yield return new Seed("code-" + scripts[i].Name, Encoding.UTF8.GetBytes(ShareCode.Encode(i == 0 ? UserLevelScript.WithAuthor(script, "Mia") : script)));
            if (i < 3)
            {
                var plain = Encoding.UTF8.GetBytes(script);
                var packed = new byte[System.IO.Compression.BrotliEncoder.GetMaxCompressedLength(plain.Length) + 1];
                System.IO.Compression.BrotliEncoder.TryCompress(plain, packed.AsSpan(1), out var length, 11, 22);
                yield return new Seed("packed-" + scripts[i].Name, packed[..(length + 1)]);
            }
        }
    }
}
