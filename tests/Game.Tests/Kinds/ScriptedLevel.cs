using Engine.Core;
using Game.Tests.Shell;
using Tessel;
using Tintrill.Content;
using Tintrill.Shell;

namespace Game.Tests.Kinds;

/// <summary>A small level written as a level script, built with the game's templates and played headless as main level 1 of a data folder of its own.</summary>
internal static class ScriptedLevel
{
    public static byte[] Build(string script)
    {
        var runtime = new Runtime();
        GameContent.Register(runtime);
        return LevelSource.Build(LevelScript.Expand(script), runtime);
    }

    /// <summary>The level started in a real game; its hints are traced at once, so its water runs.</summary>
    public static LevelPlayer Play(TempFolder folder, string script)
    {
        ShippedLevelEdit.WriteLevel(folder.Path, 1, Build(script));
        var player = new LevelPlayer(dataFolder: folder.Path);
        Assert.Null(player.Start(1));
        player.Trace(player.HintStrokes());
        return player;
    }

    /// <summary>The one live item of type <typeparamref name="T"/> in the level.</summary>
    public static T Item<T>(LevelPlayer player)
        where T : Item => Assert.Single(player.Flow!.Items.OfType<T>());
}
