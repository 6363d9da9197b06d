namespace Tessel;

/// <summary>
/// The names that files outside the code hold, written once: the level documents' type keys and template
/// names, and the prefix of the log's analytics lines. Shipped levels, players' own levels and anyone reading
/// the log depend on these exact texts, so they never follow a rename in the code: a class moved to another
/// namespace keeps its type key here (the stage writes a payload under its component's full name, and a
/// test holds each key to the type that reads it).
/// </summary>
public static class StoredNames
{
    /// <summary>The prefix of every analytics line in the log ("(QUELM) Game Start").</summary>
    public const string LogPrefix = "(QUELM) ";

    // Type keys: a payload's name in a record, the full name of the component that reads it.
    public const string GroundKey = "Tintrill.GroundShape2D";
    public const string BlockKey = "Tintrill.Items.ItemShape2D";
    public const string PipeKey = "Tintrill.Items.PipeMix";
    public const string CupKey = "Tintrill.Items.Glass";
    public const string MetadataKey = "Tintrill.Items.Metadata";
    public const string TutorialGuideKey = "Tintrill.Items.TutorialGuide";

    // Template names: a record's template, found under the stage's items folder (Stage.ItemsPath).
    public const string GroundTemplate = "GroundShape2D";
    public const string BlockTemplate = "ItemShape2D";
    public const string PipeTemplate = "PipeMix";
    public const string CupTemplate = "Glass";
    public const string MetadataTemplate = "Metadata";
    public const string TutorialGuideTemplate = "TutorialGuide";
}
