/*
 * Checks how a level file becomes a running level: the chosen level is read through its chapter,
 * its items are spawned under the stage, and the flow for its level type is told of each step.
 * GameHarness supplies the host, the temporary data folder and probe templates; a test writes its
 * level bytes first, because Play loads the game scene and runs the one frame in which the level
 * starts. Resets take longer, so those tests poll until a different controller has a ready stage.
 * The level choice is static and is carried into the next controller, which several tests rely on.
 */
using Engine.Core;
using Game.Tests.Stage;
using Ostra;
using Tessel;
using Tintrill.Content;
using Tintrill.Shell;

namespace Game.Tests.Shell;

/// <summary>
/// Needs no Dispose of its own, since disposing the harness resets the progress store and deletes
/// the level folder.
/// </summary>
[Collection("SecurePrefs")]
public class LevelStartTest
{
    /// <summary>
    /// The value 0.25 is exact in binary, so it can be compared without a tolerance after parsing.
    /// </summary>
    private const string Payload = """{"value":0.25,"label":"cup"}""";

    /// <summary>
    /// The count announces how many key and payload pairs follow a record: one for the left glass,
    /// none for the right.
    /// </summary>
    private static byte[] TwoGlasses() =>
        new Doc().Record("Glass", "left", -2, 1, count: 1).Pair(Doc.ProbeKey, Payload).Record("Glass", "right", 2, 1).Bytes;

    [Fact]
    public void The_game_scene_reads_the_level_through_the_chapter_and_spawns_it_under_the_main_flow()
    {
        using var game = new GameHarness();
        game.WriteLevel(3, TwoGlasses());
        var controller = game.Play("main", 3);

        Assert.Null(controller.LevelError);
        Assert.Equal(GameController.GameState.Preparation, controller.State);
        Assert.Equal(("main", 3L, ""), (controller.CurrentLevelType, controller.CurrentLevel, controller.CurrentVariant));
        var stage = controller.Stage!;
        Assert.True(stage.IsReady);
        // Children must stand in document order, the same order in which the flow lists its items.
        Assert.Equal(["left", "right"], stage.Transform.Children.Select(c => c.Entity.GetComponent<Item>()!.Id));
        Assert.Equal(0.25f, stage.FindItemByID("left")!.Entity.GetComponent<ProbeItem>()!.Payload!.value);

        var flow = Assert.IsType<MainFlow>(controller.Flow);
        Assert.Equal(Global.SceneGame, flow.Entity.Scene.Name);
        Assert.Equal(stage.Transform.Children.Select(c => c.Entity.GetComponent<Item>()), flow.Items);
        Assert.Same(flow.Transform, Spawner.Default!.Root);
        Assert.Same(stage.Flow, flow);
    }

    [Fact]
    public void The_main_flow_makes_the_default_spawner_with_a_pool_per_template_it_names()
    {
        using var game = new GameHarness();
        // The pool id differs from the template path, so the spawn below shows that pools are
        // looked up by the id while the drop still remembers its path.
        game.Runtime.Assets.RegisterTemplate("Pooled/Drop", e => e.AddComponent<Spawnable>().PoolId = "drop");
        game.Runtime.Assets.RegisterTemplate("Flows/pooled", e =>
        {
            // The level type picks the flow template, \"Flows/\" plus the type. This one does not
            // pass through the harness's main flow template, so it must lift the pipe and cup rule
            // itself.
            var flow = e.AddComponent<MainFlow>();
            flow.NeedsPipeAndCup = false;
            flow.Spawnables.Add("Pooled/Drop");
        });
        // An empty file is a valid level with no items, which is enough to start the flow.
        game.WriteLevel(1, []);
        var controller = game.Play("pooled", 1);

        var spawner = Spawner.Default!;
        Assert.Same(controller.Flow!.Transform, spawner.Root);
        var drop = spawner.Spawn("drop")!;
        Assert.Equal("Pooled/Drop", drop.TemplatePath);
        Assert.Same(controller.Flow.Transform, drop.Transform.Parent);

        // A new attempt makes a new default spawner over the new flow.
        game.App.ResetGame();
        Assert.True(game.Host.RunUntil(() => GameController.Instance is { } c && c != controller && c.Stage!.IsReady, 1));
        Assert.NotSame(spawner, Spawner.Default);
        // The drop was parented to the old flow, so it goes when that attempt's scene is unloaded.
        Assert.True(drop.IsDestroyed);
    }

    [Fact]
    public void The_flow_hears_initialize_each_item_the_end_of_the_document_and_ready_in_that_order()
    {
        using var game = new GameHarness();
        game.WriteLevel(1, TwoGlasses());
        var controller = game.Play("probe", 1);
        Assert.Null(controller.LevelError);
        // A payload is heard before its own item's spawn, and the right glass has none. Ready
        // comes only after the whole document is read, first for the flow and then for the items.
        Assert.Equal(
            ["initialized", "payload Glass:left", "spawned Glass:left", "spawned Glass:right", "deserialized", "flow ready", "ready Glass:left", "ready Glass:right"],
            game.Heard);
    }

    /// <summary>
    /// A row holds the fault's name for the failure message, the level type, the file's bytes (null
    /// writes no file) and the start of the expected error. In the repeated key row the count of 2
    /// matches its two pairs, so the duplicate key is the only fault.
    /// </summary>
    public static TheoryData<string, string, byte[]?, string> BrokenStarts() => new()
    {
        { "missing file", "main", null, "Level 1 cannot start: its level file cannot be read" },
        { "cut short", "main", TwoGlasses()[..30], "Level 1 cannot start: its level document is broken: the document ends inside the record" },
        { "unknown template", "main", new Doc().Record("Glass", "a").Record("Teapot", "b").Bytes, "Level 1 cannot start: its level document is broken: there is no item template \"Teapot\"" },
        { "repeated type key", "main", new Doc().Record("Glass", "a", count: 2).Pair(Doc.ProbeKey, Payload).Pair(Doc.ProbeKey, Payload).Bytes, "Level 1 cannot start: its level document is broken: the type key \"Game.Tests.Stage.ProbeItem\" occurs twice in one record" },
        { "no flow for the level type", "puzzle", TwoGlasses(), "Level 1 cannot start: there is no flow template \"Flows/puzzle\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenStarts))]
    public void A_level_that_cannot_start_logs_why_and_the_game_keeps_running(string fault, string levelType, byte[]? level, string error)
    {
        using var game = new GameHarness();
        if (level != null)
        {
            game.WriteLevel(1, level);
        }

        // Taken after the level is written and compared at the end, so a failed start that
        // changes, adds or removes a file is caught.
        var stored = game.Snapshot();
        using var log = Log.Capture();
        var controller = game.Play(levelType, 1);

        Assert.NotNull(controller.LevelError);
        // Only the beginning is compared, so an error may go on with further detail.
        Assert.True(controller.LevelError!.StartsWith(error, StringComparison.Ordinal), $"{fault}: {controller.LevelError}");
        Assert.Contains(controller.LevelError, log.Messages(LogLevel.Error));
        Assert.False(controller.Stage!.IsReady);
        Assert.DoesNotContain("deserialized", game.Heard);

        // The ticker lives in the application scene, outside the failed level; 30 more ticks for
        // 30 frames show that the game loop goes on.
        var frames = game.Ticker.Frames;
        game.Host.RunFrames(30);
        Assert.Equal(frames + 30, game.Ticker.Frames);
        Assert.Equal(stored, game.Snapshot());
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Reset_game_reloads_the_scene_with_a_fresh_controller_for_the_chosen_level()
    {
        using var game = new GameHarness();
        game.WriteLevel(1, TwoGlasses());
        game.WriteLevel(2, new Doc().Record("Glass", "only").Bytes);
        var first = game.Play("main", 1);
        var firstStage = first.Stage!;

        // The same level again, then the next one.
        game.App.ResetGame();
        // ResetGame does not replace the controller at once, so the old one must be ruled out
        // before the stage is asked.
        Assert.True(game.Host.RunUntil(() => GameController.Instance is { } c && c != first && c.Stage!.IsReady, 1));
        var again = GameController.Instance!;
        Assert.True(firstStage.Entity.IsDestroyed);
        Assert.Equal(1, again.CurrentLevel);
        Assert.Equal(2, again.Stage!.Transform.ChildCount);
        // The old game scene must be unloaded, not merely covered by the new one.
        Assert.Single(game.Runtime.Scenes.LoadedScenes, s => s.Name == Global.SceneGame);

        // The choice is only stored here; the controller made by the reset picks it up.
        GameController.SetGameInfo("main", 2, "");
        game.App.ResetGame();
        Assert.True(game.Host.RunUntil(() => GameController.Instance is { } c && c != again && c.Stage!.IsReady, 1));
        Assert.Equal(["only"], GameController.Instance!.Stage!.Transform.Children.Select(c => c.Entity.GetComponent<Item>()!.Id));
        Assert.False(GameController.Instance.IsRetrying);
    }

    [Fact]
    public void Reset_game_without_a_game_scene_loads_one()
    {
        using var game = new GameHarness();
        game.WriteLevel(1, new Doc().Raw(TwoGlasses()).Record("Metadata", "meta", count: 1).Pair("Tintrill.Items.Metadata", """{"ink":10,"hints":[]}""").Bytes);
        GameController.SetGameInfo("main", 1, "");
        using var log = Log.Capture();
        game.App.ResetGame();
        // Before the scene is loaded the chain can give null, which is not equal to true, so the
        // wait simply goes on.
        Assert.True(game.Host.RunUntil(() => GameController.Instance?.Stage?.IsReady == true, 1));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void An_empty_variant_keeps_the_variant_chosen_before()
    {
        using var game = new GameHarness();
        game.WriteLevel(1, TwoGlasses());
        GameController.SetGameInfo("main", 5, "hard");
        // The level changes from 5 to 1, while the empty variant leaves \"hard\" in place.
        GameController.SetGameInfo("main", 1, "");
        GameController.EnableHint();
        // Loads the scene directly, because Play would make another SetGameInfo call after the two
        // under test.
        Runtime.Current!.Scenes.LoadSceneAdditive(Global.SceneGame);
        game.Host.Frame();
        Assert.Equal(("hard", 1L, true), (GameHarness.Controller.CurrentVariant, GameHarness.Controller.CurrentLevel, GameHarness.Controller.IsHint));
        // Clears the static choice that a later controller would take its hint from.
        GameController.ConsumeHint();
        Assert.False(GameController.SelectedIsHint);
    }

    /// <summary>
    /// With chapters of 12, 8 and 10 levels, the chapters cover 1 to 12, 13 to 20 and 21 to 30.
    /// Level 13 is therefore the first of chapter index 1 with 12 levels before it, and level 30 is
    /// in index 2 with 12 + 8 = 20 before it.
    /// </summary>
    [Theory]
    [InlineData(1L, 0, 0L)]
    [InlineData(12L, 0, 0L)]
    [InlineData(13L, 1, 12L)]
    [InlineData(30L, 2, 20L)]
    public void Chapter_questions_about_the_current_level(long level, int chapterIndex, long before)
    {
        using var game = new GameHarness();
        var chain = game.UseChain(12, 8, 10);
        game.WriteLevel(level, []);
        var controller = game.Play("main", level);

        // The index first: it finds the chapter on its way and caches both.
        Assert.Equal(chapterIndex, controller.CurrentChapterIndex);
        Assert.Same(chain.GetChapter(chapterIndex), controller.CurrentChapter);
        Assert.Equal(before, controller.GetTotalLevelsBeforeCurrentChapter());
        Assert.Empty(controller.Stage!.Transform.Children);
        Assert.True(controller.Stage.IsReady);
    }

    [Fact]
    public void The_shipped_main_chapter_chain_holds_a_level_file_for_every_level_of_its_chapters()
    {
        // Built without the harness, which would point the main chapter at a temporary folder.
        var host = new HeadlessHost();
        var app = ApplicationScene.BuildHeadless(host.Runtime);
        Assert.Equal(MainChapters.LevelCounts.Sum(), app.MainChapter!.LevelCountFromAllChapters);
        Assert.Equal(MainChapters.LevelCounts.Length, app.MainChapter.ChapterCount);
        Assert.Equal("main", app.MainChapter.LevelType);
        var shipped = Path.Combine(RepoPaths.Data, "Levels", "main");
        // Ties the chapter counts to the files on disk: adding a level file without raising a
        // count, or the reverse, fails here.
        Assert.Equal(app.MainChapter.LevelCountFromAllChapters, Directory.GetFiles(shipped, "level_*.txt").Length);
        Assert.Same(app, AppController.Instance);
    }
}
