using Engine.Core;
using Game.Tests.Stage;
using Tintrill.Content;
using Tintrill.Progress;
using Tintrill.Shell;
using Vexa;

namespace Game.Tests.Shell;

/// <summary>The real game content in a headless host, reading its levels from a temporary data folder.</summary>
internal sealed class GameHarness : IDisposable
{
    private readonly TempFolder folder = new();

    public GameHarness()
    {
        // Level play reads and writes progress, so every harness starts on a fresh store; its users
        // belong to the "SecurePrefs" collection.
        Progress.StoreFiles.FreshStore();
        Host = new HeadlessHost();
        App = ApplicationScene.BuildHeadless(Runtime);
        Runtime.Assets.RegisterTemplate("Items/Glass", e => e.AddComponent<ProbeItem>());
        Runtime.Assets.RegisterTemplate("Flows/probe", e => e.AddComponent<ProbeFlow>());

        // The harness's levels hold a few items each, seldom a pipe and a cup (its cups are probes).
        Runtime.Assets.RegisterTemplate(GameScene.MainFlowTemplate, e =>
        {
            GameScene.BuildMainFlow(e);
            e.GetComponent<MainFlow>()!.NeedsPipeAndCup = false;
        });
        App.MainChapter!.DataFolder = folder.Path;
        LevelFolder = Directory.CreateDirectory(Path.Combine(folder.Path, "Levels", "main")).FullName;
        Ticker = Runtime.CreateEntity("Ticker", null, Runtime.Scenes.ApplicationScene).AddComponent<Ticker>();
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public AppController App { get; }

    public string LevelFolder { get; }

    public Ticker Ticker { get; }

    public List<string> Heard => Journal.Of(Runtime).Lines;

    public static GameController Controller => GameController.Instance!;

    public void WriteLevel(long level, byte[] bytes) => File.WriteAllBytes(Path.Combine(LevelFolder, $"level_{level}.txt"), bytes);

    /// <summary>Chooses the level and loads the game scene over the application scene; its level starts in the next frame.</summary>
    public GameController Play(string levelType, long level)
    {
        GameController.SetGameInfo(levelType, level, "");
        Runtime.Scenes.LoadSceneAdditive(Global.SceneGame);
        Host.Frame();
        return Controller;
    }

    public Chapter UseChain(params int[] counts)
    {
        Chapter? next = null;
        for (var i = counts.Length - 1; i >= 0; i--)
        {
            next = new Chapter { Name = "C" + i, LevelType = "main", Count = counts[i], Next = next, DataFolder = folder.Path };
        }

        App.MainChapter = next;
        return next!;
    }

    public Dictionary<string, byte[]> Snapshot() =>
        Directory.GetFiles(folder.Path, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);

    public void Dispose()
    {
        folder.Dispose();
        SecurePrefs.ResetForTests();
    }
}
