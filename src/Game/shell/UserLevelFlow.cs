using System.Numerics;
using Engine.Core;
using Ostra;
using Tintrill.Drawing;

namespace Tintrill.Shell;

/// <summary>
/// The flow of the level type "user", a player's own level: it plays as a main level does, but keeps its
/// stars in its file's key, leaves the main progress and the tutorial alone, is named by its file, keeps
/// the strokes that won it, and goes back to where it was chosen rather than on to a next level.
/// </summary>
public sealed class UserLevelFlow : MainFlow
{
    private UserLevelPlay Play => UserLevelPlay.Of(Runtime);

    /// <summary>A user level has no number in the main chain.</summary>
    public override bool InMainChain => false;

    /// <summary>The level's file name, "(not saved)" for the editor's test.</summary>
    public override string LevelFile => Path.GetFileName(Play.FilePath ?? "(not saved)");

    /// <summary>A user level's best stars are kept under its file's key.</summary>
    public override int BestStars => Play.FilePath is { } path ? UserLevels.StarsOf(path) : 0;

    public override string LevelName(long level) => "User level " + LevelFile;

    /// <summary>The document in memory (the editor's test) or the chosen file.</summary>
    public override byte[]? ReadDocument(long level, out string? problem)
    {
        var bytes = Play.ReadDocument(out problem);
        if (bytes == null)
        {
            problem ??= "its level file cannot be read";
        }

        return bytes;
    }

    /// <summary>A user level keeps its own stars; the main progress and the selected main level stay as they are.</summary>
    public override void Complete()
    {
        var play = Play;
        var stars = GetStarReceived();
        if (play.FilePath != null)
        {
            UserLevels.RecordStars(play.FilePath, stars);
        }

        Log.Info($"User level won with {stars} stars, {play.Strokes.Count} strokes");
        AppController.Instance?.TrackLevelComplete(Attempt, GameController.PlayingScore);
        play.Won?.Invoke(new UserLevelWin(play.Strokes.ToArray(), DrawController?.InkUsed ?? 0f, stars));
    }

    /// <summary>A user level has no next level: back to where it was chosen.</summary>
    public override void NextLevel() => Play.GoBack();

    /// <summary>The same user level again (what it plays is still chosen), never a main level.</summary>
    public override void ChooseReplay() => GameController.SetGameInfo(UserLevels.LevelType, 0, "");

    /// <summary>A user level has no next level to skip to: back to where it was chosen.</summary>
    public override bool LeaveUnplayable()
    {
        Log.Info("The user level is skipped.");
        Play.GoBack();
        return true;
    }

    /// <summary>A user level by its file, or the editor's test by the very document tested.</summary>
    protected override object LevelKey => Play.Document ?? (object?)Play.FilePath ?? "";

    protected override bool ShowsFirstHint => false;

    protected override bool RecordsStrokes => true;

    protected override void BeginPlay() => Play.Strokes.Clear();

    /// <summary>
    /// A user level is named by its file (an unsaved one being tested by the editor's word), on the HUD and
    /// on the result alike: it has no number in the main chain.
    /// </summary>
    protected override void NameLevel()
    {
        NameTitle(GameplayController?.LevelText);
        NameTitle(ResultController?.ResultLevelText);
    }

    /// <summary>The main game's tutorial is its own levels' business.</summary>
    protected override void TrackTutorial()
    {
    }

    /// <summary>The lines this release made (the stroke, or the hints it traced), in world points as they stand now, before they fall.</summary>
    protected override void RecordStrokes(DrawController draw, List<Line> before)
    {
        var strokes = Play.Strokes;
        foreach (var line in draw.Lines)
        {
            var r = line.LineRenderer;
            if (before.Contains(line) || r.PositionCount < 2)
            {
                continue;
            }

            var points = new Vector2[r.PositionCount];
            for (var i = 0; i < points.Length; i++)
            {
                points[i] = line.WorldPoint(i);
            }

            strokes.Add(points);
        }
    }

    /// <summary>Names a title by the user level's file (the editor's test by its word).</summary>
    private void NameTitle(Engine.UI.Text? text)
    {
        if (text?.GetComponent<LocalizedText>() is not { } title)
        {
            return;
        }

        if (Play.Title is { } named)
        {
            title.SetID(named.Id);
            title.SetData(named.Key, named.Value);
            return;
        }

        title.SetID("hud.user_level");
        var file = Play.FilePath;
        title.SetData("name", file != null ? Path.GetFileNameWithoutExtension(file) : Localization.IsReady ? Localization.GetText("hud.user_test") : "Test");
    }
}
