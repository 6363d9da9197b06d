using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Ostra;

namespace Tintrill.Drawing;

/// <summary>
/// A drawn line: lifeless while its stroke is drawn (the draw controller's live renderer shows it and its
/// segment colliders wait disabled beneath it), then a simulated body that falls and rests. Lines and their
/// segment colliders come from the pools "line" and "collider".
/// </summary>
public class Line : Component
{
    public const int ColliderCapacity = 50;

    /// <summary>Below this height a line has left the level and goes back to its pool.</summary>
    public const float RemoveBelowY = -20f;

    public RigidBody Rb = null!;

    public LineRenderer LineRenderer = null!;

    public readonly List<BoxCollider> Colliders = new(ColliderCapacity);

    /// <summary>Resets the line for a new life: at the origin, unturned, at rest.</summary>
    public void Init()
    {
        Transform.Position = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
        Rb.Velocity = Vector2.Zero;
        Rb.AngularVelocity = 0f;
    }

    /// <summary>The stroke's point <paramref name="index"/> in world units, where the line stands now.</summary>
    public Vector2 WorldPoint(int index)
    {
        var p = Transform.TransformPoint(new Vector3(LineRenderer.GetPosition(index), 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Returns every segment collider to its pool (they wait beneath the line until spawned again).</summary>
    public void ClearColliders()
    {
        var spawner = Spawner.Default;
        if (spawner == null)
        {
            return;
        }

        foreach (var collider in Colliders)
        {
            spawner.Unspawn(collider.Entity);
        }

        Colliders.Clear();
    }

    protected override void Awake()
    {
        Rb ??= GetComponent<RigidBody>()!;
        LineRenderer ??= GetComponent<LineRenderer>()!;
    }

    protected override void Start() => LineRenderer.SortingLayerName = "Line";

    protected override void Update()
    {
        if (Transform.Position.Y < RemoveBelowY)
        {
            ClearColliders();
            Spawner.Default?.Unspawn(Entity);
        }
    }

    protected override void OnDisable()
    {
        if (Colliders.Count > 0)
        {
            Log.Error("ClearColliders must be called before destroying lines");
        }

        LineRenderer.PositionCount = 0;
    }
}
