namespace Tintrill.Progress;

/// <summary>
/// What the player is told when the save keys are a problem, the saved progress cannot be read or a save cannot be written: the id of a text of the localised table
/// (src/Game/content/Texts.txt) with its placeholders, {{folder}} (the data folder) and {{files}} (the
/// old files kept aside). The log keeps the detail.
/// </summary>
public sealed record SaveNotice(string Id, string Folder, string Files = "")
{
    public const string CannotSaveDamaged = "save.cannot.damaged";
    public const string CannotSaveWrongLength = "save.cannot.wrong_length";
    public const string CannotSaveUnreadable = "save.cannot.unreadable";
    public const string CannotSaveNotWritable = "save.cannot.not_writable";
    public const string NewProgress = "save.new_progress";
    public const string NewProgressNothingKept = "save.new_progress.nothing_kept";
    public const string Unreadable = "save.unreadable";
    public const string UnreadableNothingKept = "save.unreadable.nothing_kept";
    public const string NotSavedId = "save.not_saved";

    /// <summary>The placeholder values of the text.</summary>
    public IReadOnlyDictionary<string, string> Data => new Dictionary<string, string>(StringComparer.Ordinal) { ["folder"] = Folder, ["files"] = Files };

    internal static SaveNotice CannotSave(KeyProblem problem, string folder) => new(
        problem switch
        {
            KeyProblem.Damaged => CannotSaveDamaged,
            KeyProblem.WrongLength => CannotSaveWrongLength,
            KeyProblem.Unreadable => CannotSaveUnreadable,
            _ => CannotSaveNotWritable,
        },
        folder);

    /// <summary>Neither the save nor a backup could be read: a new progress started; the unreadable files kept aside (none when they could not be moved).</summary>
    internal static SaveNotice ProgressUnreadable(string folder, IEnumerable<string?> keptPaths)
    {
        var kept = keptPaths.OfType<string>().Select(Path.GetFileName).ToList();
        return kept.Count == 0 ? new(UnreadableNothingKept, folder) : new(Unreadable, folder, string.Join(", ", kept));
    }

    /// <summary>A save could not be written (a full disk, a folder in the way that cannot be moved): what was saved before stays.</summary>
    internal static SaveNotice NotSaved(string folder) => new(NotSavedId, folder);

    internal static SaveNotice NewProgressStarted(string folder, IReadOnlyList<string> keptFiles) =>
        keptFiles.Count == 0 ? new(NewProgressNothingKept, folder) : new(NewProgress, folder, string.Join(", ", keptFiles));
}
