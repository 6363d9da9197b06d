namespace Tintrill.Progress;

/// <summary>
/// The sentences the player reads when the save keys are a problem, in one place so that they move to
/// the localised texts in one step. Each names the data folder; the log keeps the detail.
/// </summary>
public static class SaveNotices
{
    internal static string CannotSave(KeyProblem problem, string folder) => problem switch
    {
        KeyProblem.Damaged => $"Progress cannot be saved: the key file keys.json in {folder} is damaged.",
        KeyProblem.WrongLength => $"Progress cannot be saved: a save key in keys.json in {folder} has the wrong length.",
        KeyProblem.Unreadable => $"Progress cannot be saved: the key file keys.json in {folder} cannot be read.",
        _ => $"Progress cannot be saved: the save keys cannot be written in {folder}.",
    };

    internal static string NewProgress(string folder, IReadOnlyList<string> keptFiles) => keptFiles.Count == 0
        ? $"A new progress was started: the key file keys.json was missing in {folder}, so the old save cannot be read."
        : $"A new progress was started because keys.json was missing; the old save is kept in {folder} as {string.Join(" and ", keptFiles)}.";
}
