namespace Tessel;

/// <summary>A level document that cannot be read: what was wrong and the byte offset where it was found.</summary>
public sealed class StageDocumentException : Exception
{
    public StageDocumentException(string problem, long offset, Exception? inner = null)
        : base($"{problem} (at byte {offset})", inner)
    {
        Problem = problem;
        Offset = offset;
    }

    /// <summary>What was wrong, without the offset.</summary>
    public string Problem { get; }

    /// <summary>Byte offset in the document where the fault was found.</summary>
    public long Offset { get; }
}
