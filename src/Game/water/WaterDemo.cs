using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Ostra;
using Tintrill.Items;

namespace Tintrill.Water;

/// <summary>
/// Two pipes, blue and yellow, pouring into one basin, where the water turns green. Its pieces are
/// shared by the demo scene, the tests and the benchmark.
/// </summary>
public static class WaterDemo
{
    public const float BasinWidth = 3.2f;

    public const float BasinHeight = 1.8f;

    public const float BasinWall = 0.2f;

    // Palette names, as a level document names its colours; the shell hands the palette itself down.
    private const string LeftColor = "blue";
    private const string RightColor = "yellow";

    /// <summary>The registered demo scene: a camera, the water's scene part, a basin and two open pipes.</summary>
    public static void Build(Scene scene)
    {
        var runtime = scene.Runtime;
        var cameraEntity = runtime.CreateEntity("Main Camera", null, scene);
        cameraEntity.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraEntity.AddComponent<Camera>();
        camera.OrthographicSize = 8.9f;
        camera.BackgroundColor = Color.FromHex("#cfe9f1");

        var flowRoot = runtime.CreateEntity("Water Demo", null, scene);
        EnsureWorld(runtime, flowRoot.Transform, null);
        WaterSceneParts.Build(scene);
        AddBasin(runtime, new Vector2(0, -2.5f), scene);
        runtime.StartRoutine(AddPipes(runtime, scene));
    }

    /// <summary>The pipes are filled a frame later, once everything the scene built is awake.</summary>
    private static System.Collections.IEnumerator AddPipes(Runtime runtime, Scene scene)
    {
        yield return null;
        AddPipe(runtime, new Vector2(-1.1f, 3.2f), LeftColor, waterCount: -1, scene: scene).Open();
        var right = AddPipe(runtime, new Vector2(1.1f, 3.2f), RightColor, waterCount: -1, scene: scene);
        right.Transform.LocalScale = new Vector3(-1, 1, 1);
        right.Open();
    }

    /// <summary>
    /// A headless water world, with no shell: the runtime made current, the water's templates, the palette
    /// handed down (when none was) and a "Flow" root holding the default spawner with the drop pool. The
    /// water tests and the water benchmark start here.
    /// </summary>
    public static Entity NewWorld(Runtime runtime, ColorTemplate palette)
    {
        runtime.MakeCurrent();
        WaterContent.Register(runtime);
        var root = runtime.CreateEntity("Flow");
        EnsureWorld(runtime, root.Transform, palette);
        return root;
    }

    /// <summary>
    /// What pouring needs besides the pipes: the palette (the given one when none was handed down yet) and
    /// a default spawner with the drop pool (made only when missing).
    /// </summary>
    public static void EnsureWorld(Runtime runtime, Transform spawnerRoot, ColorTemplate? palette)
    {
        if (WaterContext.GetPalette(runtime) == null && palette != null)
        {
            WaterContext.SetPalette(runtime, palette);
        }

        if (Spawner.Default == null)
        {
            new Spawner(spawnerRoot).SetAsDefault().AddPool(WaterContent.DropTemplate);
        }
    }

    /// <summary>An open static basin: a floor and two walls, the inside starting at the bottom centre.</summary>
    public static Entity AddBasin(Runtime runtime, Vector2 bottomCentre, Scene? scene = null, float width = BasinWidth, float height = BasinHeight)
    {
        var basin = runtime.CreateEntity("Basin", null, scene);
        basin.Transform.Position = new Vector3(bottomCentre, 0);
        var half = (width * 0.5f) + (BasinWall * 0.5f);
        Vector2[] wall = [new(-half, height), new(-half, -BasinWall * 0.5f), new(half, -BasinWall * 0.5f), new(half, height)];
        var shape = basin.AddComponent<SplineShape>();
        shape.Profile = WaterArt.Basin();
        for (var i = 0; i < wall.Length; i++)
        {
            shape.Spline.InsertPointAt(i, new Vector3(wall[i], 0));
        }

        var edge = basin.AddComponent<EdgeCollider>();
        edge.SetPoints(wall);
        edge.EdgeRadius = BasinWall * 0.5f;
        return basin;
    }

    /// <summary>A pipe from the item template, given its payload as a level document would.</summary>
    public static PipeMix AddPipe(
        Runtime runtime,
        Vector2 at,
        string colorName,
        float waterInterval = 0.06f,
        int waterCount = 200,
        float velocity = 2.5f,
        float spawnRadius = 0.06f,
        Scene? scene = null)
    {
        var entity = runtime.Assets.Instantiate(WaterContent.PipeTemplate, null, scene)
            ?? throw new InvalidOperationException($"no template {WaterContent.PipeTemplate}");
        entity.Transform.Position = new Vector3(at, 0);
        var pipe = entity.GetComponent<PipeMix>()!;
        var template = WaterContext.GetPalette(runtime);
        var index = template?.GetColorDataIndexFromName(colorName, template.ColorNames) ?? -1;
        pipe.Deserialize(Payload(colorName, index, waterInterval, waterCount, velocity, spawnRadius));
        return pipe;
    }

    /// <summary>
    /// A cup from its template at a point, given its colour as a level document would (the index from the
    /// palette when there is one, else 0; with a palette handed down the cup looks the index up itself).
    /// </summary>
    public static Glass AddCup(Runtime runtime, string colorName, Vector2 at, ColorTemplate? palette = null, Scene? scene = null)
    {
        var entity = runtime.Assets.Instantiate(GlassContent.Template, null, scene)
            ?? throw new InvalidOperationException($"no template {GlassContent.Template}");
        entity.Transform.Position = new Vector3(at, 0);
        var glass = entity.GetComponent<Glass>()!;
        var index = palette == null ? 0 : Math.Max(0, Array.IndexOf(palette.ColorNames, colorName));
        glass.Deserialize("{\"colorDataIndex\":" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"colorDataName\":\"" + colorName + "\"}");
        return glass;
    }

    /// <summary>
    /// A hand-placed drop, made as the pipes make theirs: a circle of the drop's radius on the "Water" layer,
    /// with a body when dynamic and a soft-circle sprite on the "Water" sorting layer when seen.
    /// </summary>
    public static WaterDrop AddDrop(Runtime runtime, Vector2 at, int colorIndex, Color tint, bool dynamic = true, bool trigger = false, bool seen = false, Scene? scene = null)
    {
        var entity = runtime.CreateEntity("Drop", null, scene);
        entity.Layer = runtime.Physics.NameToLayer("Water");
        entity.Transform.Position = new Vector3(at, 0);
        if (dynamic)
        {
            entity.AddComponent<RigidBody>().Mass = 0.05f;
        }

        var circle = entity.AddComponent<CircleCollider>();
        circle.Radius = WaterContent.DropRadius;
        circle.IsTrigger = trigger;
        var drop = entity.AddComponent<WaterDrop>();
        if (seen)
        {
            var sprite = entity.AddComponent<SpriteRenderer>();
            sprite.Sprite = SpriteArt.SoftCircle;
            sprite.Size = new Vector2(0.36f, 0.36f);
            sprite.SortingLayerName = "Water";
            sprite.Enabled = false;
            drop.SpriteRendererColor = sprite;
        }

        drop.Initialize(colorIndex, tint);
        return drop;
    }

    /// <summary>The JSON of a pipe payload without points (the template's own spline stays).</summary>
    public static string Payload(string colorName, int colorIndex, float waterInterval, int waterCount, float velocity, float spawnRadius) =>
        new PipeMix.Data
        {
            Velocity = velocity,
            SpawnRadius = spawnRadius,
            WaterInterval = waterInterval,
            WaterCount = waterCount,
            ColorDataName = colorName,
            ColorDataIndex = colorIndex,
        }.ToJson();
}
