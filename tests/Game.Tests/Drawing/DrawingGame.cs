using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Tests.Shell;
using Game.Tests.Stage;
using Tintrill.Drawing;
using Tintrill.Shell;

namespace Game.Tests.Drawing;

/// <summary>
/// The real game scene with a camera of 60 pixels per world unit (so world steps of 0.05 map to whole
/// pixels and back exactly), levels written from a metadata payload, and static blocks placed by hand.
/// </summary>
internal sealed class DrawingGame : IDisposable
{
    public const string MetadataKey = "Tintrill.Items.Metadata";

    private readonly GameHarness game = new();

    public DrawingGame()
    {
        var cameraEntity = Runtime.CreateEntity("Main Camera", null, Runtime.Scenes.ApplicationScene);
        cameraEntity.Transform.Position = new Vector3(0, 0, -10);
        Camera = cameraEntity.AddComponent<Camera>();
        Camera.OrthographicSize = 8f;
        Host.WorldToScreen = Camera.WorldToScreen;
    }

    public GameHarness Game => game;

    public HeadlessHost Host => game.Host;

    public Runtime Runtime => game.Runtime;

    public Camera Camera { get; }

    public static DrawController Draw => DrawController.Instance!;

    public Scene GameScene => Runtime.Scenes.GetLoadedScene(Global.SceneGame)!;

    /// <summary>Plays a level that holds only a metadata item with this payload (null: no metadata item).</summary>
    public void Start(string? metadata = """{"ink":10,"hints":[]}""", long level = 1, int metadataItems = 1)
    {
        var doc = new Doc();
        for (var i = 0; metadata != null && i < metadataItems; i++)
        {
            doc.Record("Metadata", "meta" + i, count: 1).Pair(MetadataKey, metadata);
        }

        game.WriteLevel(level, doc.Bytes);
        game.Play("main", level);
    }

    public BoxCollider Block(Vector2 center, Vector2 size, int layer = PhysicsLayers.Default)
    {
        var e = Runtime.CreateEntity("Block", null, GameScene);
        e.Layer = layer;
        e.Transform.Position = new Vector3(center, 0);
        var box = e.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>Ground whose top is at y = <paramref name="top"/>.</summary>
    public BoxCollider Ground(float top = 0f) => Block(new Vector2(0, top - 1f), new Vector2(30, 2));

    /// <summary>Presses at the first point, moves through the rest one frame each, and keeps holding.</summary>
    public void Stroke(params Vector2[] points)
    {
        Host.PressWorld(points[0]);
        for (var i = 1; i < points.Length; i++)
        {
            Host.MoveWorld(points[i]);
        }
    }

    /// <summary>Points from a to b every <paramref name="step"/> world units, both ends included.</summary>
    public static Vector2[] Path(Vector2 a, Vector2 b, float step)
    {
        var n = Math.Max(1, (int)MathF.Round(Vector2.Distance(a, b) / step));
        var points = new Vector2[n + 1];
        for (var i = 0; i <= n; i++)
        {
            points[i] = Vector2.Lerp(a, b, i / (float)n);
        }

        return points;
    }

    public void Dispose() => game.Dispose();
}
