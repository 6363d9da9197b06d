using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Tessel;
using Tintrill.Content;
using Tintrill.Shell;

namespace Game.Tests.Kinds;

/// <summary>A small level written in the level script, played headless through the real game as a player's own level.</summary>
internal sealed class KindLevel
{
    private KindLevel(LevelPlayer player) => Player = player;

    public LevelPlayer Player { get; }

    public HeadlessHost Host => Player.Host;

    public MainFlow Flow => Player.Flow!;

    public Tessel.Stage Stage => LevelPlayer.Game!.Stage!;

    /// <summary>The document the stage builds from a script, as the level builder builds one.</summary>
    public static byte[] Document(string script)
    {
        var runtime = new Runtime();
        GameContent.Register(runtime);
        return LevelSource.Build(LevelScript.Expand(script), runtime);
    }

    /// <summary>Starts the level of the script and waits until its stage is ready.</summary>
    public static KindLevel Start(string script)
    {
        // Built first: a game made for the building is the current one until the player's is made.
        var document = Document(script);
        var player = new LevelPlayer();
        UserLevelPlay.Of(player.Runtime).Select(document, null);
        player.Runtime.Scenes.LoadSceneAdditive(Global.SceneGame);
        Assert.True(player.Host.RunUntil(() => LevelPlayer.Game?.Stage is { IsReady: true } || LevelPlayer.Game?.LevelError != null, 2f), "the level never became ready");
        Assert.Null(LevelPlayer.Game!.LevelError);
        player.Host.WorldToScreen = Camera.MainOf(player.Runtime)!.WorldToScreen;
        return new KindLevel(player);
    }

    public T Item<T>(string id)
        where T : Item => Assert.IsType<T>(Stage.FindItemByID(id));

    /// <summary>A short stroke high in the sky: it starts the simulation and helps nothing.</summary>
    public void StartWithSkyLine() => Player.Trace([[new Vector2(-4.5f, 5.8f), new Vector2(-3.9f, 5.8f)]]);

    public bool IsEnded => LevelPlayer.Game!.IsGameEnded;
}
