using System.Collections;
using System.Numerics;
using System.Text.Json;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Ostra;
using Tessel;
using Tintrill.Water;

namespace Tintrill.Items;

/// <summary>
/// A level item that pours water of one colour once opened: one drop per interval from its outlet, with
/// the remainder of a long frame carried over (at most one drop per frame), until its supply runs out.
/// Its body is a spline with an edge collider built from it, so drops roll along and off it. A pipe with a
/// valve ("closed" in its payload) stays shut, opened or not, until something opens its valve (a switch
/// linked to it); from then on it pours as any pipe.
/// </summary>
public class PipeMix : Item, ISerializableItem, IPouringItem, ISwitchedItem
{
    /// <summary>Seconds between two pouring sounds.</summary>
    public const float SoundIntervalSeconds = 0.25f;

    /// <summary>How long an opened valve's wheel spins.</summary>
    public const float ValveSpinSeconds = 0.6f;

    private static readonly Color ValveShut = Color.FromHex("#e0524c");
    private static readonly Color ValveOpen = Color.FromHex("#6cc04a");

    /// <summary>Tries at a free spot in the spawn square before a drop is placed at the last one anyway.</summary>
    private const int SpawnTries = 4;

    private readonly Collider?[] spawnProbe = new Collider?[1];
    private AudioSource? audioSource;
    private float interval;
    private float soundInterval;
    private bool isOpened;
    private bool isShut;
    private float valveTime;
    private int waterCount;
    private Color selectedColor = Color.White;
    private Data data = new();

    public Stage? Stage { get; set; }

    /// <summary>Drops still to pour; −1 for an endless supply.</summary>
    public int WaterCount => waterCount;

    /// <summary>Whether the pipe has drops still to pour: a count of 1 or more, or an endless supply.</summary>
    public bool HasWaterLeft => waterCount >= 1 || waterCount == -1;

    /// <summary>Whether the pipe never runs dry (a drop count of −1).</summary>
    public bool IsEndless => waterCount == -1;

    public bool IsOpened => isOpened;

    /// <summary>Whether its valve still holds the water back (a pipe without a valve never is).</summary>
    public bool IsShut => isShut;

    /// <summary>Waiting behind its shut valve: the flow counts its water as left but lets the quiet timer run.</summary>
    public bool IsWaiting => isShut && HasWaterLeft;

    /// <summary>The valve's wheel on the tube, shown on a pipe that has one.</summary>
    public SpriteRenderer? Valve { get; set; }

    /// <summary>The colour of the drops and the cap.</summary>
    public Color SelectedColor => selectedColor;

    /// <summary>The payload as read (the colour index refreshed from the name).</summary>
    public Data Payload => data;

    /// <summary>The outlet: its world position is the spawn point, its up axis the pouring direction.</summary>
    public Transform? OutMarker { get; set; }

    /// <summary>The body, drawn along its spline.</summary>
    public SplineShape? Shape { get; set; }

    /// <summary>The collider rebuilt from the body's spline.</summary>
    public EdgeCollider? EdgeCollider { get; set; }

    /// <summary>The cap at the outlet, tinted with the water's colour.</summary>
    public SpriteRenderer? SpriteRendererCap { get; set; }

    /// <summary>Radius of the drops poured, used to find a free spot for each one.</summary>
    public float DropRadius { get; set; } = WaterContent.DropRadius;

    /// <summary>The next drawing order of a drop: 999 down to 0, then 999 again.</summary>
    public static int WaterSortingOrder
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime == null)
            {
                return 0;
            }

            var state = WaterState.Of(runtime);
            if (state.SortingOrder <= 0)
            {
                state.SortingOrder = WaterState.SortingCycle;
            }

            return --state.SortingOrder;
        }
    }

    /// <summary>The shared "Water Container" every drop lives under, or null before the first pipe.</summary>
    public static Transform? WaterContainer
    {
        get
        {
            var container = WaterState.Current?.Container;
            return container == null || container.Entity.IsDestroyed ? null : container;
        }
    }

    /// <summary>The "Water Container" every drop lives under, made in the active scene when there is none.</summary>
    public static Transform EnsureWaterContainer(Runtime runtime)
    {
        var state = WaterState.Of(runtime);
        if (state.Container == null || state.Container.Entity.IsDestroyed)
        {
            state.Container = runtime.CreateEntity("Water Container", null, runtime.Scenes.ActiveScene).Transform;
        }

        return state.Container;
    }

    public void Open() => isOpened = true;

    public void Close() => isOpened = false;

    /// <summary>Whether a switch opened its valve (a pipe without one counts as open).</summary>
    public bool IsSwitchedOn => !isShut;

    /// <summary>A switch linked to the pipe tripped: its valve opens.</summary>
    public void SwitchOn() => OpenValve();

    /// <summary>Opens the valve: the pipe pours from now on once it is opened (at once, when it already is).</summary>
    public void OpenValve()
    {
        if (isShut)
        {
            isShut = false;
            valveTime = 0f;
        }
    }

    /// <summary>
    /// Returns every drop out in the world to its pool. Drops go under the pool's root, so that drops
    /// left from an earlier attempt belong to the current one from now on.
    /// </summary>
    public static void ClearWaters()
    {
        var container = WaterContainer;
        if (container == null)
        {
            return;
        }

        while (container.ChildCount > 0)
        {
            var child = container.GetChild(0).Entity;
            var drop = child.GetComponent<WaterDrop>();
            if (drop?.SpriteRendererColor != null)
            {
                drop.SpriteRendererColor.SortingOrder = 0;
            }

            ReturnDrop(child);
        }
    }

    /// <summary>
    /// Takes a drop out of the container and back to the default spawner's pool. A drop that is already
    /// idle is only taken out: putting it back twice would hand the same drop out twice.
    /// </summary>
    internal static void ReturnDrop(Entity drop)
    {
        var spawner = Spawner.Default;
        var wasOut = drop.ActiveSelf;
        if (spawner == null || !spawner.HasPool(WaterContent.DropPoolId))
        {
            drop.Runtime.DestroyImmediate(drop);
            return;
        }

        drop.Transform.SetParent(spawner.Root, worldPositionStays: true);
        if (wasOut)
        {
            spawner.Unspawn(drop);
        }
    }

    /// <summary>
    /// Gives the drops and the cap the payload's colour from a template: the colour its name gives (the
    /// index follows the name, as a cup's does). A name the template lacks falls back to an index it has,
    /// an index it lacks to the name, and white when it has neither; each fallback is one line in the log.
    /// </summary>
    public void UpdateColor(ColorTemplate template)
    {
        var colors = template.ColorData ?? [];
        var byName = Array.IndexOf(template.ColorNames, data.ColorDataName);
        var index = data.ColorDataIndex;
        var indexKnown = index >= 0 && index < colors.Length;
        if (byName < 0 || !indexKnown)
        {
            var inIndex = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Log.Error(byName >= 0 ? $"Pipe {Entity.Name}: color index {inIndex} is not in the color template; it pours the colour of its name \"{data.ColorDataName}\""
                : indexKnown ? $"Pipe {Entity.Name}: color \"{data.ColorDataName}\" is not in the color template; it pours the colour of its index {inIndex}"
                : $"Pipe {Entity.Name}: color index {inIndex} is not in the color template, nor its color \"{data.ColorDataName}\"; it pours white");
        }

        data.ColorDataIndex = byName >= 0 ? byName : indexKnown ? index : -1;
        selectedColor = data.ColorDataIndex >= 0 ? colors[data.ColorDataIndex].color : Color.White;
        if (SpriteRendererCap != null)
        {
            SpriteRendererCap.Color = selectedColor;
        }
    }

    public void Deserialize(string text)
    {
        // A pipe the level depends on must read: a broken payload stops the level's start, as a broken
        // ground does, instead of leaving a dry pipe that loses every attempt.
        data = Data.Parse(text);
        var template = WaterContext.GetPalette(Runtime);
        if (template != null)
        {
            UpdateColor(template);
        }

        waterCount = data.WaterCount;
        isShut = data.Closed;
        if (Valve != null)
        {
            Valve.Entity.SetActive(data.Closed);
            Valve.Color = ValveShut;
        }

        StartRoutine(BuildShape());
    }

    public string? Serialize()
    {
        SavePointsToData();
        return data.ToJson();
    }

    public void OnStageReady()
    {
    }

    /// <summary>Writes the body's spline back into the payload's points.</summary>
    public void SavePointsToData()
    {
        var points = new List<Point>();
        if (Shape != null)
        {
            var spline = Shape.Spline;
            for (var i = 0; i < spline.GetPointCount(); i++)
            {
                var point = new Point();
                point.CopyFrom(spline.GetPoint(i));
                points.Add(point);
            }
        }

        data.Points = points;
    }

    protected override void OnEnable() => WaterState.Of(Runtime).Pipes.Add(this);

    protected override void OnDisable() => WaterState.Of(Runtime).Pipes.Remove(this);

    protected override void Awake()
    {
        EnsureWaterContainer(Runtime);
        audioSource = GetComponent<AudioSource>();
        if (Shape != null && EdgeCollider != null)
        {
            var edge = EdgeCollider;
            Shape.ColliderPathsChanged += shape =>
            {
                if (shape.ColliderPaths.Count > 0)
                {
                    edge.SetPoints(shape.ColliderPaths[0]);
                }
            };
        }
    }

    protected override void Update()
    {
        TurnValve();
        if (!isOpened || isShut)
        {
            return;
        }

        if (waterCount == 0 || waterCount < -1)
        {
            return;
        }

        var dt = Runtime.Time.DeltaTime;
        interval += dt;
        if (interval >= data.WaterInterval)
        {
            Pour();
            interval -= data.WaterInterval;
            if (waterCount > 0)
            {
                waterCount--;
            }
        }

        soundInterval += dt;
        if (soundInterval >= SoundIntervalSeconds)
        {
            if (audioSource != null)
            {
                audioSource.Pitch = Runtime.Random.Range(0.8f, 1.2f);
                audioSource.Play();
            }

            soundInterval -= SoundIntervalSeconds;
        }
    }

    // The wheel glows softly while it holds the water back (its colour only: a transform moved anywhere makes
    // the next physics step look at every body again), then spins open and turns green.
    private void TurnValve()
    {
        if (Valve == null || !data.Closed)
        {
            return;
        }

        valveTime += Runtime.Time.DeltaTime;
        if (isShut)
        {
            var k = 0.85f + (0.15f * MathF.Sin(valveTime * 2.2f));
            Valve.Color = new Color(ValveShut.R * k, ValveShut.G * k, ValveShut.B * k, 1f);
        }
        else if (valveTime < ValveSpinSeconds)
        {
            Valve.Transform.LocalRotation = Transform.RotationZ(-540f * valveTime / ValveSpinSeconds);
            Valve.Color = Color.Lerp(ValveShut, ValveOpen, valveTime / ValveSpinSeconds);
        }
        else if (Valve.Color != ValveOpen)
        {
            Valve.Color = ValveOpen;
            Valve.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    private void Pour()
    {
        var spawner = Spawner.Default;
        if (spawner == null)
        {
            return;
        }

        var outlet = OutMarker ?? Transform;
        var at = FreeSpawnPoint(outlet.Position2D);
        var dropEntity = spawner.Spawn(WaterContent.DropPoolId, new Vector3(at, 0), Quaternion.Identity, WaterContainer);
        if (dropEntity == null)
        {
            return;
        }

        var drop = dropEntity.GetComponent<WaterDrop>();
        dropEntity.SetActive(false);
        if (drop?.SpriteRendererColor != null)
        {
            drop.SpriteRendererColor.SortingOrder = WaterSortingOrder;
        }

        drop?.Initialize(data.ColorDataIndex, selectedColor);
        dropEntity.SetActive(true);
        var body = drop?.Rig2D ?? dropEntity.GetComponent<RigidBody>();
        if (body != null)
        {
            var up = Vector3.Transform(Vector3.UnitY, outlet.Rotation);
            body.Velocity = new Vector2(up.X, up.Y) * data.Velocity;
        }
    }

    /// <summary>
    /// A random point of the spawn square that no drop covers yet, else the last one tried: drops
    /// spawned inside each other would be pushed apart violently by the solver.
    /// </summary>
    private Vector2 FreeSpawnPoint(Vector2 outlet)
    {
        var r = data.SpawnRadius;
        var mask = PhysicsLayers.MaskOf(PhysicsLayers.Water);
        var at = outlet;
        for (var i = 0; i < SpawnTries; i++)
        {
            at = outlet + new Vector2(Runtime.Random.Range(-r, r), Runtime.Random.Range(-r, r));
            if (Runtime.Physics.OverlapCircle(at, DropRadius, spawnProbe, mask, includeTriggers: false) == 0)
            {
                break;
            }
        }

        spawnProbe[0] = null;
        return at;
    }

    private IEnumerator BuildShape()
    {
        if (Shape != null && data.Points is { Count: > 0 } points)
        {
            var spline = Shape.Spline;
            spline.Clear();
            for (var i = 0; i < points.Count; i++)
            {
                var p = points[i];
                spline.InsertPointAt(i, p.Position, p.TangentMode, p.LeftTangent, p.RightTangent);
            }
        }

        yield return null;
        if (Shape != null)
        {
            Shape.AutoUpdateCollider = true;
            Shape.BakeCollider();
        }

        yield return null;
        if (Shape != null)
        {
            Shape.AutoUpdateCollider = false;
        }
    }

    /// <summary>The pipe's payload in a level document.</summary>
    public sealed class Data
    {
        public float Velocity;
        public float SpawnRadius;
        public float WaterInterval;
        public int WaterCount;
        public string ColorDataName = "";
        public int ColorDataIndex;
        public List<Point> Points = [];

        /// <summary>Whether the pipe has a valve that holds its water until opened; written only when it has.</summary>
        public bool Closed;

        /// <summary>Reads a payload; a broken one (or a drop count below −1) throws <see cref="JsonException"/> or <see cref="FormatException"/>.</summary>
        public static Data Parse(string text)
        {
            using var doc = JsonDocument.Parse(text, SplineJson.Options);
            var root = doc.RootElement;
            var data = new Data
            {
                Velocity = SplineJson.Float(root, "velocity"),
                SpawnRadius = SplineJson.Float(root, "spawnRadius"),
                WaterInterval = SplineJson.Float(root, "waterInterval"),
                WaterCount = SplineJson.Int(root, "waterCount"),
                ColorDataName = SplineJson.Text(root, "colorDataName"),
                ColorDataIndex = SplineJson.Int(root, "colorDataIndex"),
                Points = SplineJson.Points<Point>(root),
                Closed = SplineJson.Bool(root, "closed"),
            };
            if (data.WaterCount < -1)
            {
                throw new FormatException($"\"waterCount\" must be -1 (endless) or a count of drops, got {data.WaterCount.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            }

            return data;
        }

        public string ToJson() => SplineJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("velocity", Velocity);
            w.WriteNumber("spawnRadius", SpawnRadius);
            w.WriteNumber("waterInterval", WaterInterval);
            w.WriteNumber("waterCount", WaterCount);
            w.WriteString("colorDataName", ColorDataName);
            w.WriteNumber("colorDataIndex", ColorDataIndex);
            SplineJson.WritePoints(w, Points);
            if (Closed)
            {
                w.WriteBoolean("closed", true);
            }

            w.WriteEndObject();
        });
    }

    /// <summary>One control point of the body's spline: the shared spline point, with nothing of its own.</summary>
    public sealed class Point : ShapePoint
    {
    }
}
