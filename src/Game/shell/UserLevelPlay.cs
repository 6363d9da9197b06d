using System.Numerics;
using Engine.Core;

namespace Tintrill.Shell;

/// <summary>How a win at a user level ended: the strokes as they were drawn (world points), the ink they took and the stars.</summary>
public sealed record UserLevelWin(IReadOnlyList<Vector2[]> Strokes, float InkUsed, int Stars);

/// <summary>
/// The user level being played (level type "user"): a document in memory (the editor's test) or a file of
/// the user levels' folder. The main flow records every stroke as it was drawn, tells <see cref="Won"/>
/// of a win instead of recording main progress, and asks <see cref="Leave"/> where to go after the result.
/// One per game, kept across scene loads.
/// </summary>
public sealed class UserLevelPlay
{
    /// <summary>The document to play; when null, <see cref="FilePath"/> is read.</summary>
    public byte[]? Document { get; set; }

    /// <summary>The file the level comes from (its stars are kept under its name), or null for an unsaved level.</summary>
    public string? FilePath { get; set; }

    /// <summary>Called once when the level is won, before the result shows.</summary>
    public Action<UserLevelWin>? Won { get; set; }

    /// <summary>Where the result's Next button goes; the menu when unset.</summary>
    public Action? Leave { get; set; }

    /// <summary>The title's text id and its one placeholder for a level that is not a file (a made level); the file's name otherwise.</summary>
    public (string Id, string Key, string Value)? Title { get; set; }

    /// <summary>Whether the level's house (the pause panel's, the HUD's) goes where <see cref="Leave"/> says too, not to the menu: the editor's test goes back to the editor.</summary>
    public bool HouseLeaves { get; set; }

    /// <summary>The strokes of the current attempt, in world points as drawn, in the order drawn.</summary>
    public List<Vector2[]> Strokes { get; } = [];

    /// <summary>Goes where <see cref="Leave"/> says, else back to the menu.</summary>
    public void GoBack()
    {
        if (Leave != null)
        {
            Leave();
        }
        else
        {
            AppController.Instance?.BackToMenu();
        }
    }

    public static UserLevelPlay Of(Runtime runtime)
    {
        return runtime.GetOrAddService<UserLevelPlay>();
    }

    /// <summary>Sets what to play and selects the level type "user" for the next start of the game scene.</summary>
    public void Select(byte[]? document, string? filePath)
    {
        Document = document;
        FilePath = filePath;
        Title = null;
        HouseLeaves = false;
        Strokes.Clear();
        GameController.SetGameInfo(UserLevels.LevelType, 0, "");
    }

    /// <summary>The document to start, or null and why.</summary>
    public byte[]? ReadDocument(out string? problem)
    {
        if (Document != null)
        {
            problem = UserLevels.Check(Document);
            return problem == null ? Document : null;
        }

        if (FilePath == null)
        {
            problem = "no user level was chosen";
            return null;
        }

        return UserLevels.Read(FilePath, out problem);
    }
}
