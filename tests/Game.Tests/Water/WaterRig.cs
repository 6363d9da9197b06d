using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Ostra;
using Tintrill.Content;
using Tintrill.Items;
using Tintrill.Water;

namespace Game.Tests.Water;

/// <summary>
/// A headless game with what water needs and no shell: the water's templates, the palette handed down
/// and a default spawner with the drop pool. Helpers place drops and pipes.
/// </summary>
internal sealed class WaterRig
{
    /// <param name="palette">The colours and mixing rules handed down; the game's palette when null.</param>
    public WaterRig(float frameSeconds = 1f / 60f, ColorTemplate? palette = null)
    {
        Host = new HeadlessHost(frameSeconds: frameSeconds);
        Root = WaterDemo.NewWorld(Runtime, palette ?? Palette.CreateColorTemplate());
        Template = WaterContext.GetPalette(Runtime)!;
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Entity Root { get; }

    public ColorTemplate Template { get; }

    public Spawner Spawner => Spawner.Default!;

    /// <summary>The colour index of a palette name; "?" is a colour that is not in the palette.</summary>
    public int Index(string name) => name == "?" ? -1 : Template.GetColorDataIndexFromName(name, Template.ColorNames);

    public Color ColorOf(string name) => name == "?" ? Color.White : Template.ColorData![Index(name)].color;

    public string NameOf(int index) => index < 0 ? "?" : Template.ColorNames[index];

    /// <summary>A pooled drop at a point, pure in a colour or, with ingredients, mixed from them; kinematic when asked, so it stays put.</summary>
    public WaterDrop Drop(Vector2 at, string colour, string[]? ingredients = null, bool pinned = false)
    {
        var e = Spawner.Spawn(WaterContent.DropPoolId, new Vector3(at, 0), Quaternion.Identity, PipeMix.WaterContainer ?? Root.Transform)!;
        var drop = e.GetComponent<WaterDrop>()!;
        e.SetActive(false);
        drop.Initialize(Index(colour), ColorOf(colour));
        if (ingredients is { Length: > 1 })
        {
            drop.SetMixed(Index(colour), ColorOf(colour), ingredients.Select(Index).ToArray());
        }

        e.SetActive(true);
        if (pinned)
        {
            drop.Rig2D!.BodyType = BodyType.Kinematic;
        }

        return drop;
    }

    public PipeMix Pipe(Vector2 at, string colour, float interval = 0.5f, int count = 3, float velocity = 2f, float spawnRadius = 0f) =>
        WaterDemo.AddPipe(Runtime, at, colour, interval, count, velocity, spawnRadius);

    /// <summary>Every drop out in the world.</summary>
    public List<WaterDrop> LiveDrops() =>
        Runtime.FindObjectsOfType<WaterDrop>().Where(d => d.Entity.ActiveInHierarchy).ToList();

    /// <summary>A static chain of boxes along a polyline, the stand-in for a drawn line.</summary>
    public Entity BoxChain(IReadOnlyList<Vector2> points, float thickness)
    {
        var line = Runtime.CreateEntity("Line");
        line.AddComponent<RigidBody>().BodyType = BodyType.Static;
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var piece = Runtime.CreateEntity("Segment", line.Transform);
            piece.Transform.Position = new Vector3((a + b) * 0.5f, 0);
            piece.Transform.LocalEulerZ = MathF.Atan2(b.Y - a.Y, b.X - a.X) * (180f / MathF.PI);
            piece.AddComponent<BoxCollider>().Size = new Vector2(Vector2.Distance(a, b) + thickness, thickness);
        }

        return line;
    }

    /// <summary>An open cup of three static boxes standing on its bottom centre.</summary>
    public Entity Cup(Vector2 bottomCentre, float width, float height, float wall)
    {
        var cup = Runtime.CreateEntity("Cup");
        cup.Transform.Position = new Vector3(bottomCentre, 0);
        cup.AddComponent<RigidBody>().BodyType = BodyType.Static;
        (Vector2 Centre, Vector2 Size)[] parts =
        [
            (new Vector2(0, wall * 0.5f), new Vector2(width, wall)),
            (new Vector2(-(width - wall) * 0.5f, height * 0.5f), new Vector2(wall, height)),
            (new Vector2((width - wall) * 0.5f, height * 0.5f), new Vector2(wall, height)),
        ];
        foreach (var (centre, size) in parts)
        {
            var part = Runtime.CreateEntity("Cup Part", cup.Transform);
            part.Transform.LocalPosition = new Vector3(centre, 0);
            part.AddComponent<BoxCollider>().Size = size;
        }

        return cup;
    }
}
