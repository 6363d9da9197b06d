/*
 * Checks how scenes are built, unloaded and rebuilt on a headless host. A registered scene is a
 * callback that runs at each load and creates entities in the scene being loaded; unloading
 * destroys them unless they were passed to DontDestroyOnLoad. The second test covers requests that
 * are refused with null.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class SceneTest
{
    private sealed class Counter : Component
    {
        public static int Awakened;

        protected override void Awake() => Interlocked.Increment(ref Awakened);
    }

    [Fact]
    public void Unloading_destroys_the_scene_but_not_what_is_kept_and_loading_again_rebuilds_it()
    {
        var host = new HeadlessHost();
        var scenes = host.Runtime.Scenes;
        Entity? kept = null;
        Entity? plain = null;
        scenes.Register("Game", scene =>
        {
            plain = host.Runtime.CreateEntity("Stage");
            plain.AddComponent<Counter>();
            kept = host.Runtime.CreateEntity("Water Container");
            scenes.DontDestroyOnLoad(kept);
        });

        var game = scenes.LoadSceneAdditive("Game")!;
        Assert.Same(game, plain!.Scene);
        // The next load runs the callback again and overwrites both captured variables, so the
        // first instances are held here.
        var firstPlain = plain;
        var firstKept = kept!;

        scenes.UnloadSceneAsync(game);
        // Unloading is deferred: the entity lives until the next frame has run.
        Assert.False(firstPlain.IsDestroyed);
        host.Frame();
        Assert.True(firstPlain.IsDestroyed);
        Assert.False(firstKept.IsDestroyed);
        Assert.Null(scenes.GetLoadedScene("Game"));

        scenes.LoadSceneAdditive("Game");
        Assert.NotSame(firstPlain, plain);
        Assert.Equal("Stage", plain.Name);
        Assert.NotNull(scenes.GetLoadedScene("Game"));
    }

    [Fact]
    public void Unknown_scenes_and_the_application_scene_are_refused_with_a_log_line()
    {
        var host = new HeadlessHost();
        using var log = Log.Capture();
        Assert.Null(host.Runtime.Scenes.LoadSceneAdditive("Nowhere"));
        Assert.Null(host.Runtime.Scenes.UnloadSceneAsync(host.Runtime.Scenes.ApplicationScene));
        // The two refusals together leave two error lines.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count());
    }
}
