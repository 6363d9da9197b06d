namespace Tintrill.Shell;

/// <summary>A share code that is refused: the sentence for the player (<see cref="Exception.Message"/>, English) and its text's id.</summary>
public sealed class ShareCodeException(string textId, string sentence) : Exception(sentence)
{
    /// <summary>The id of the sentence in the text table.</summary>
    public string TextId { get; } = textId;
}
