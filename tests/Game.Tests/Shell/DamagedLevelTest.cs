/*
 * Breaks a copy of the shipped level 1 in one named way, plays it through the headless LevelPlayer
 * and checks the log, the stage and the stored progress. A damage's name ties the parts together:
 * the Damages table gives its log text and whether the level starts, and WriteDamaged turns the
 * same name into the level file in a temporary folder. Three tests step outside that table: a file
 * without end, a win on a budget of 0, and a component that throws while an undamaged level runs.
 * The current game, the level progress and SecurePrefs are static state, so every test leaves them
 * reset through Dispose.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Tests.Stage;
using Tessel;
using Tintrill.Progress;
using Vexa;
using Tintrill.Shell;

namespace Game.Tests.Shell;

/// <summary>
/// Level documents damaged on purpose, played through the headless game: each gives its log line, the
/// game goes on (a level that can start is played, one that cannot shows why), and nothing stored changes.
/// </summary>
[Collection("SecurePrefs")]
public sealed class DamagedLevelTest : IDisposable
{
    // A six-corner outline that crosses itself: the solver's decomposition recursed on it until the
    // process died of a stack overflow.
    private static readonly Vector2[] CrossingOutline =
        [new(0.174f, 2.752f), new(2.233f, 2.102f), new(3.033f, 3.821f), new(2.628f, 3.376f), new(2.346f, 2.536f), new(2.878f, 2.075f)];

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so the progress
    /// one row stores cannot reach the next row.
    /// </summary>
    public void Dispose() => SecurePrefs.ResetForTests();

    /// <summary>
    /// The first text must match an arm of the switch in WriteDamaged (or its 20 MiB case), else
    /// that row throws an ArgumentException. The log line is matched as an ordinal part of the
    /// message, so punctuation and number format count; rows that end in ": " leave out the
    /// reader's own wording that follows. The sizes are 20 * 1024 * 1024 = 20971520 and 16 * 1024 *
    /// 1024 = 16777216.
    /// </summary>
    public static TheoryData<string, string, bool> Damages => new()
    {
        // damage, a part of its log line, whether the level still starts
        { "self-crossing block", "Physics: the PolygonCollider of item \"cross\" (ItemShape2D) is left out: its outline crosses itself.", true },
        { "block point far out", "Physics: the PolygonCollider of item \"far\" (ItemShape2D) is left out: a point of it lies beyond 100000 units.", true },
        { "cup scaled by 0", "Level 1 cannot start: its level document is broken: the item \"cup\" (Glass) cannot be placed: its scale (0, 0, 0) is outside 0.001 to 1000", false },
        { "block scaled by 1e30", "the item \"post-left\" (ItemShape2D) cannot be placed: its scale (1E+30, 1E+30, 1E+30) is outside 0.001 to 1000", false },
        { "block scaled by -1e30", "the item \"post-left\" (ItemShape2D) cannot be placed: its scale (-1E+30, -1E+30, -1E+30) is outside 0.001 to 1000", false },
        { "pipe at a NaN point", "the item \"pipe\" (PipeMix) cannot be placed: its position (NaN, 0, 0) is not a finite point", false },
        { "20 MiB file", "cannot be read: it holds 20971520 bytes, more than a level may (16777216 bytes)", false },
        { "empty file", "Level 1 cannot start: it has no pipe and no cup", false },
        { "no pipe", "Level 1 cannot start: it has no pipe", false },
        { "no cup", "Level 1 cannot start: it has no cup", false },
        { "pipe payload broken", "Level 1 cannot start: its level document is broken: the payload of Tintrill.Items.PipeMix on \"PipeMix\" could not be read: ", false },
        { "pipe count -5", "could not be read: \"waterCount\" must be -1 (endless) or a count of drops, got -5", false },
        { "cup payload broken", "Level 1 cannot start: its level document is broken: the payload of Tintrill.Items.Glass on \"Glass\" could not be read: ", false },
        { "no metadata", "Level 1 has no metadata item; it plays with an ink budget of 0 and no hints.", true },
        { "two metadata items", "Level 1 has more than one metadata item; the first one (\"metadata\") is kept.", true },
        { "budget 0", "Level 1 has an ink budget of 0; it earns 1 star whatever is drawn.", true },
        { "budget -1", "Level 1 has an ink budget of -1; it earns 1 star whatever is drawn.", true },
    };

    /// <summary>
    /// The file has to be written and the log capture opened before the player starts, because the
    /// messages about a broken document come while the level loads.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_document_gives_its_log_line_the_game_goes_on_and_nothing_stored_changes(string damage, string logLine, bool starts)
    {
        using var folder = new TempFolder();
        WriteDamaged(folder.Path, damage);
        using var log = Log.Capture();
        var player = new LevelPlayer(dataFolder: folder.Path);
        var error = player.Start(1);
        // Both snapshots are taken after Start, so they show what three seconds of play change,
        // not what starting the level writes.
        var stored = SecurePrefs.Serialize();
        var files = Snapshot(folder.Path);

        if (starts)
        {
            Assert.Null(error);

            // A short line away from everything: the level plays on its water and its timer.
            player.Trace([new Vector2(-4.5f, 3f), new Vector2(-3.5f, 3f)]);
            // Only a started simulation makes the three seconds below count as play; without this
            // check a level that waits for its first stroke would pass too.
            Assert.True(LevelPlayer.Game!.IsGameStarted, "the stroke starts the simulation");
        }
        else
        {
            // A level that cannot start returns its reason from Start instead of throwing, and its
            // stage never becomes ready.
            Assert.NotNull(error);
            Assert.False(LevelPlayer.Game!.Stage!.IsReady);
        }

        // The host also runs on after a refused level: an exception in any of these frames would
        // fail the test.
        player.Host.RunSeconds(3);
        // The two checks work as a pair: this one wants the line at a level other than Info, the
        // next one wants it once over all levels, so a message repeated every frame fails.
        Assert.Contains(log.Entries, e => e.Level != LogLevel.Info && e.Message.Contains(logLine, StringComparison.Ordinal));
        Assert.Single(log.Entries, e => e.Message.Contains(logLine, StringComparison.Ordinal));
        Assert.Equal(stored, SecurePrefs.Serialize());
        Assert.Equal(1, Level.SelectedLevel);
        Assert.Equal(0, Level.CompletedLevels);
        // The dictionaries are compared by path and hash, so a file that was added, removed or
        // rewritten fails the test.
        Assert.Equal(files, Snapshot(folder.Path));
    }

    /// <summary>
    /// The faulty block loses its collider and its drawing but stays on the stage as an item, so
    /// FindItemByID still finds it.
    /// </summary>
    [Fact]
    public void A_block_whose_outline_crosses_itself_is_neither_solid_nor_drawn_and_the_level_is_still_won()
    {
        using var folder = new TempFolder();
        WriteDamaged(folder.Path, "self-crossing block");
        var player = new LevelPlayer(dataFolder: folder.Path);
        Assert.Null(player.Start(1));
        player.Host.RunFrames(2);
        var block = LevelPlayer.Game!.Stage!.FindItemByID("cross")!;
        Assert.NotNull(block.GetComponent<PolygonCollider>()!.ShapeFault);
        var drawn = new List<SplineShape>();
        block.Entity.GetComponentsInChildren(drawn);
        // The count comes first because Assert.All passes on an empty list; without it a block
        // with no spline shapes would count as hidden.
        Assert.Equal(2, drawn.Count);
        Assert.All(drawn, s => Assert.False(s.Enabled));

        var outcome = player.Play(1);
        Assert.True(outcome.Won, outcome.ToString());
    }

    /// <summary>
    /// /dev/zero delivers bytes without end, so a loader that read to the end of the file would
    /// never return. The refusal expected here names the kind of file, not a number of bytes.
    /// </summary>
    [Fact]
    public void A_level_file_that_never_ends_is_refused_at_the_limit()
    {
        // There is no such device elsewhere, so on other systems the test ends here and counts as
        // passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var folder = new TempFolder();
        var levels = Directory.CreateDirectory(Path.Combine(folder.Path, "Levels", "main")).FullName;
        // The link sits where the player looks for level 1 in its data folder, so the path and the
        // name must follow that layout.
        File.CreateSymbolicLink(Path.Combine(levels, "level_1.txt"), "/dev/zero");
        using var log = Log.Capture();
        var player = new LevelPlayer(dataFolder: folder.Path);

        // Start returns the short text without the cause; the cause is looked for in the error log
        // below.
        Assert.Equal("Level 1 cannot start: its level file cannot be read", player.Start(1));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.EndsWith("cannot be read: it is a device, not a regular file", StringComparison.Ordinal));
    }

    /// <summary>
    /// With an ink budget of 0 any stroke is over budget, and a share of ink left would mean
    /// dividing by zero, so the score and the bar are both checked for a definite value.
    /// </summary>
    [Fact]
    public void A_level_won_on_a_budget_of_0_earns_one_star_and_an_empty_ink_bar()
    {
        using var folder = new TempFolder();
        WriteDamaged(folder.Path, "budget 0");
        var player = new LevelPlayer(dataFolder: folder.Path);
        Assert.Null(player.Start(1));
        foreach (var stroke in player.HintStrokes())
        {
            player.Trace(stroke);
        }

        // The score can be checked as soon as the ink sequence plays, but the slider is moved by
        // that sequence, so its value is read only after the sequence has stopped.
        Assert.True(player.Host.RunUntil(() => player.Flow!.ResultController!.PanelInkResult!.Sequence.IsPlaying, 12), "the result shows");
        Assert.Equal(1f, Level.GetScore(1));
        Assert.True(player.Host.RunUntil(() => !player.Flow!.ResultController!.PanelInkResult!.Sequence.IsPlaying, 3));
        Assert.Equal(0f, player.Flow!.ResultController!.PanelInkResult!.InkSlider!.Value);
        Assert.Equal(1, player.Flow.GetStarReceived());
    }

    /// <summary>
    /// The data is the undamaged shipped level, so the only fault is the component added below.
    /// </summary>
    [Fact]
    public void An_error_inside_a_fixed_step_stops_the_level_instead_of_letting_it_run_on()
    {
        using var log = Log.Capture();
        var player = new LevelPlayer(dataFolder: ShippedLevelEdit.Data);
        Assert.Null(player.Start(1));
        var game = LevelPlayer.Game!;
        player.Trace(player.HintStrokes()[0]);
        // The component joins after the first stroke, so the error strikes a level already under
        // way and not one that is loading.
        game.Stage!.Entity.AddComponent<FailingStep>();
        player.Host.RunFrames(3);

        Assert.Equal(GameController.GameState.End, game.State);
        // The text is built from the component's type, the method, the entity's name and the
        // exception's message, so renaming FailingStep or changing its message breaks this check.
        Assert.StartsWith("Level 1 cannot go on: FailingStep.FixedUpdate on 'Stage' failed: the step broke", game.LevelError);
        Assert.False(game.Stage.Entity.ActiveSelf);
        Assert.Equal(0f, Level.GetScore(1));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("InvalidOperationException in FailingStep.FixedUpdate", StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes level 1 with the named damage into the folder; the player must be started on the
    /// folder only afterwards.
    /// </summary>
    private static void WriteDamaged(string folder, string damage)
    {
        var level1 = ShippedLevelEdit.Read(1);
        // Here only the size matters, so a block of 20971520 zero bytes is written as it is and
        // the switch is passed by.
        if (damage == "20 MiB file")
        {
            ShippedLevelEdit.WriteLevel(folder, 1, new byte[20 * 1024 * 1024]);
            return;
        }

        // An item is added by joining its bytes to the end of the document, and a record is
        // dropped by returning null for it from Edit. Of the two broken payloads, the pipe's is
        // cut off inside an array, while the cup's is well-formed JSON that must still be refused
        // for its value.
        var document = damage switch
        {
            "self-crossing block" => [.. level1, .. Block("cross", CrossingOutline)],
            "block point far out" => [.. level1, .. Block("far", [new(0, 3), new(1e30f, 3), new(0, 4)])],
            "cup scaled by 0" => Place(level1, "Glass", r => r.Scale = Vector3.Zero),
            "block scaled by 1e30" => Place(level1, "ItemShape2D", r => r.Scale = new Vector3(1e30f)),
            "block scaled by -1e30" => Place(level1, "ItemShape2D", r => r.Scale = new Vector3(-1e30f)),
            "pipe at a NaN point" => Place(level1, "PipeMix", r => r.Position = new Vector3(float.NaN, 0, 0)),
            "empty file" => [],
            "no pipe" => ShippedLevelEdit.Edit(level1, r => r.TemplateName == "PipeMix" ? null : r),
            "no cup" => ShippedLevelEdit.Edit(level1, r => r.TemplateName == "Glass" ? null : r),
            "pipe payload broken" => Payload(level1, ShippedLevelEdit.PipeKey, "{\"velocity\": ["),
            "pipe count -5" => ShippedLevelEdit.EditPayload(level1, ShippedLevelEdit.PipeKey, p => p["waterCount"] = -5),
            "cup payload broken" => Payload(level1, ShippedLevelEdit.GlassKey, "{\"colorDataName\": 7}"),
            "no metadata" => ShippedLevelEdit.Edit(level1, r => r.TemplateName == "Metadata" ? null : r),
            "two metadata items" => [.. level1, .. new Doc().Record("Metadata", "second", count: 1).Pair(ShippedLevelEdit.MetadataKey, """{"ink":20,"hints":[]}""").Bytes],
            "budget 0" => ShippedLevelEdit.EditPayload(level1, ShippedLevelEdit.MetadataKey, m => m["ink"] = 0),
            "budget -1" => ShippedLevelEdit.EditPayload(level1, ShippedLevelEdit.MetadataKey, m => m["ink"] = -1),
            _ => throw new ArgumentException(damage),
        };
        ShippedLevelEdit.WriteLevel(folder, 1, document);
    }

    /// <summary>The document with every payload of the key replaced by a text.</summary>
    private static byte[] Payload(byte[] document, string key, string payload) => ShippedLevelEdit.Edit(document, r =>
    {
        // A KeyValuePair cannot be changed, so the entry is replaced at its index, which also
        // keeps the order of the payloads.
        for (var i = 0; i < r.Payloads.Count; i++)
        {
            if (r.Payloads[i].Key == key)
            {
                r.Payloads[i] = new KeyValuePair<string, string>(key, payload);
            }
        }

        return r;
    });

    /// <summary>The document with the first record of the template placed otherwise.</summary>
    private static byte[] Place(byte[] document, string template, Action<StageRecord> change)
    {
        // The flag is shared by all calls of the lambda, so only the first match changes. Level 1
        // may hold several ItemShape2D records, and the table expects the damage on "post-left".
        var done = false;
        return ShippedLevelEdit.Edit(document, r =>
        {
            if (!done && r.TemplateName == template)
            {
                change(r);
                done = true;
            }

            return r;
        });
    }

    /// <summary>
    /// Builds a document of a single block record whose payload lists the outline's points in order
    /// with zero tangents; the point (0, 3) becomes "position":{"x":0,"y":3}.
    /// </summary>
    private static byte[] Block(string id, Vector2[] outline)
    {
        var points = string.Join(",", outline.Select(p =>
            "{\"tangentMode\":0,\"position\":{\"x\":" + Num(p.X) + ",\"y\":" + Num(p.Y) + "},\"leftTangent\":{\"x\":0,\"y\":0},\"rightTangent\":{\"x\":0,\"y\":0}}"));
        return new Doc().Record("ItemShape2D", id, count: 1).Pair(ShippedLevelEdit.BlockKey, "{\"points\":[" + points + "]}").Bytes;
    }

    /// <summary>
    /// The invariant culture keeps a decimal point on machines that write a comma, which would
    /// break the JSON. "R" gives a text that reads back as the same float: 1e30f becomes 1E+30,
    /// which JSON accepts.
    /// </summary>
    private static string Num(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Maps each file's path to the SHA-256 of its content as hex text. Text compares by value,
    /// which a byte array would not do by itself.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => f, f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));

    private sealed class FailingStep : Component
    {
        protected override void FixedUpdate() => throw new InvalidOperationException("the step broke");
    }
}
