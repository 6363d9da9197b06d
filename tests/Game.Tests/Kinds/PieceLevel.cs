using System.Numerics;
using Engine.Core;
using Game.Tests.Shell;
using Tessel;
using Tintrill.Content;
using Tintrill.Items;
using Tintrill.Shell;
using Tintrill.Water;
using Tintrill.Progress;
using Vexa;

namespace Game.Tests.Kinds;

/// <summary>
/// A small level written in the level script, built as the level builder builds one and played headless
/// by the real game as main level 1 of a data folder of its own. The first stroke starts the water.
/// </summary>
internal sealed class PieceLevel : IDisposable
{
    /// <summary>A stroke far to the left, out of the water's way: drawn only to start the simulation.</summary>
    public static readonly Vector2[] StartStroke = [new(-4.6f, 4.6f), new(-4.1f, 4.6f)];

    private readonly TempFolder folder = new();

    public PieceLevel(string script)
    {
        var runtime = new Runtime();
        GameContent.Register(runtime);
        ShippedLevelEdit.WriteLevel(folder.Path, 1, LevelSource.Build(LevelScript.Expand(script), runtime));
        Player = new LevelPlayer(dataFolder: folder.Path);
        Assert.Null(Player.Start(1));
    }

    public LevelPlayer Player { get; }

    public HeadlessHost Host => Player.Host;

    public MainFlow Flow => Player.Flow!;

    public T Item<T>(string id)
        where T : Item => Flow.Items.OfType<T>().Single(i => i.Id == id);

    public Glass Cup(string id) => Item<Glass>(id);

    /// <summary>Every drop out in the world.</summary>
    public List<WaterDrop> Drops()
    {
        var drops = new List<WaterDrop>();
        if (PipeMix.WaterContainer is { } container)
        {
            foreach (var child in container.Children)
            {
                if (child.Entity.ActiveSelf && child.Entity.GetComponent<WaterDrop>() is { } drop)
                {
                    drops.Add(drop);
                }
            }
        }

        return drops;
    }

    /// <summary>Draws the start stroke: the pipes open.</summary>
    public void StartWater(params Vector2[][] more) => Player.Trace([StartStroke, .. more]);

    public void Step(string what, Func<bool> until, float seconds) => HostSteps.Step(Host, what, until, seconds);

    public bool Ended => LevelPlayer.Game is { IsGameEnded: true };

    public void Dispose()
    {
        folder.Dispose();
        SecurePrefs.ResetForTests();
    }
}
