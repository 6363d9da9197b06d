namespace Tintrill.Fuzz;

/// <summary>
/// One reader of outside input under the fuzzer: the bytes go to the same code the game reads them with.
/// Only the reader's own error is a clean refusal; any other exception that leaves <see cref="Feed"/> is
/// a finding, as are a hang and memory beyond the cap (the fuzz runner and the regression test see to those).
/// </summary>
public sealed class FuzzTarget
{
    /// <summary>The name on the command line and of the target's folders (seeds, dictionary, regressions).</summary>
    public required string Name { get; init; }

    /// <summary>What the target reads, in a few words.</summary>
    public required string Reads { get; init; }

    /// <summary>Hands one input to the reader and to what the game does with its result.</summary>
    public required Action<byte[]> Feed { get; init; }

    /// <summary>Whether an exception that left <see cref="Feed"/> is the reader's own refusal; null when the reader refuses nothing by throwing.</summary>
    public Func<Exception, bool>? IsRefusal { get; init; }

    /// <summary>Seeds made by the game's own code (a fresh save, the shipped levels), given the repository root.</summary>
    public Func<string, IEnumerable<Seed>>? MakeSeeds { get; init; }

    /// <summary>Runs one input: true when it was read, false when the reader refused it cleanly; anything else escapes.</summary>
    public bool Run(byte[] input)
    {
        try
        {
            Feed(input);
            return true;
        }
        catch (Exception e) when (IsRefusal?.Invoke(e) == true)
        {
            return false;
        }
    }
}
