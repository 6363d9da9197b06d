namespace Tintrill.Progress;

/// <summary>
/// A save file (or key file) that cannot be read: what was wrong and where. <see cref="Offset"/> is the
/// byte offset in the file for cipher failures and the character offset in the deciphered text for
/// failures in its lines.
/// </summary>
public sealed class SaveFileException : Exception
{
    public SaveFileException(string reason, long offset, Exception? inner = null)
        : base($"{reason} (at offset {offset})", inner)
    {
        Reason = reason;
        Offset = offset;
    }

    public string Reason { get; }

    public long Offset { get; }
}
