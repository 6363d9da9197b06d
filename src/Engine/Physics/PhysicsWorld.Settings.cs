using Engine.Core;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

// Settings and layers: the solver's settings as properties, the layer collision matrix and each
// fixture's filter built from its entity's layer.
public sealed partial class PhysicsWorld
{
    /// <summary>Rays longer than this are cut to it (an "infinite" ray would overflow the solver's tree).</summary>
    public const float MaxRayDistance = 100_000f;

    /// <summary>Solver iterations per step by default: what 1000 drops can afford (see bench/); stacks stay stable and lines hold water.</summary>
    public const int DefaultVelocityIterations = 3;

    public const int DefaultPositionIterations = 2;

    /// <summary>The default speed cap (see <see cref="MaxSpeed"/>).</summary>
    public const float DefaultMaxSpeed = 6f;

    /// <summary>
    /// The broad phase's default margin around each fixture's bounds: a fifth of a drop's radius. Tighter
    /// than the solver's own 0.1, so a pile keeps about one contact per touching pair instead of four or
    /// five, and still more than the 0.01 by which a drop's contact circle reaches past its body.
    /// </summary>
    public const float DefaultBroadPhaseMargin = 0.02f;

    private readonly int[] layerMasks = new int[PhysicsLayers.Count];
    private readonly List<Entity> layerChanged = [];
    private SolverIterations iterations;

    public PhysicsLayers Layers { get; } = new();

    public Vector2 Gravity
    {
        get => world.Gravity.ToNumerics();
        set => world.Gravity = value.ToAether();
    }

    /// <summary>
    /// Continuous collision (time of impact against statics). Off by default: it is most of a step's cost
    /// with a deep pile of drops, and the speed cap keeps small, slow bodies from tunnelling instead.
    /// </summary>
    public bool ContinuousPhysics { get; set; }

    /// <summary>Velocity iterations of the solver per step (more: stiffer stacks, higher cost).</summary>
    public int VelocityIterations
    {
        get => iterations.VelocityIterations;
        set => iterations.VelocityIterations = Math.Max(1, value);
    }

    /// <summary>Position iterations of the solver per step.</summary>
    public int PositionIterations
    {
        get => iterations.PositionIterations;
        set => iterations.PositionIterations = Math.Max(1, value);
    }

    /// <summary>
    /// The fastest a dynamic body may move, in world units per second (infinity: no cap). A body must not
    /// travel more than about its radius plus half a wall's thickness in one step, or it can pass through
    /// the wall without continuous collision: 6 units/s is 0.1 per 60 Hz step, safe for drops of radius
    /// 0.08 against lines 0.1 thick and ground edges.
    /// </summary>
    public float MaxSpeed { get; set; } = DefaultMaxSpeed;

    /// <summary>
    /// How far the broad phase's fattened boxes reach beyond each fixture's bounds, in world units. Wider:
    /// fewer re-insertions of moving fixtures but more contacts to update; narrower: the reverse. A change
    /// reaches each fixture when it next leaves its box or is attached.
    /// </summary>
    public float BroadPhaseMargin
    {
        get => broadPhase.Margin;
        set => broadPhase.Margin = value;
    }

    /// <summary>Whether ray casts and point tests find trigger colliders unless told otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Queries first bring moved transforms and new colliders into the world (cheap when nothing changed).</summary>
    public bool AutoSyncTransforms { get; set; } = true;

    /// <summary>Names an entity in the errors about shapes left out (the game names its level items); null: the entity's name.</summary>
    public Func<Entity, string>? DescribeEntity { get; set; }

    public int NameToLayer(string name) => Layers.NameToLayer(name);

    public int GetMask(params string[] layerNames) => Layers.GetMask(layerNames);

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or >= PhysicsLayers.Count || b is < 0 or >= PhysicsLayers.Count)
        {
            Log.Error($"IgnoreLayerCollision: layers run from 0 to {PhysicsLayers.Count - 1}, got {a} and {b}");
            return;
        }

        if (ignore)
        {
            layerMasks[a] &= ~(1 << b);
            layerMasks[b] &= ~(1 << a);
        }
        else
        {
            layerMasks[a] |= 1 << b;
            layerMasks[b] |= 1 << a;
        }

        foreach (var body in bodies)
        {
            foreach (var c in body.Colliders)
            {
                ApplyFilter(c);
            }
        }

        foreach (var c in staticColliders)
        {
            ApplyFilter(c);
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b) =>
        a is >= 0 and < PhysicsLayers.Count && b is >= 0 and < PhysicsLayers.Count && (layerMasks[a] & (1 << b)) == 0;

    /// <summary>The layers that colliders on <paramref name="layer"/> collide with.</summary>
    public int GetLayerCollisionMask(int layer) => layer is >= 0 and < PhysicsLayers.Count ? layerMasks[layer] : 0;

    /// <summary>An entity's layer changed: its colliders are refiltered at the next step.</summary>
    internal void OnLayerChanged(Entity entity)
    {
        if (!entity.LayerChangePending)
        {
            entity.LayerChangePending = true;
            layerChanged.Add(entity);
        }
    }

    private void RefilterChangedLayers()
    {
        for (var i = 0; i < layerChanged.Count; i++)
        {
            var entity = layerChanged[i];
            entity.LayerChangePending = false;
            var components = entity.Components;
            for (var j = 0; j < components.Count; j++)
            {
                if (components[j] is Collider c && c.BuiltLayer != entity.Layer)
                {
                    ApplyFilter(c);
                }
            }
        }

        layerChanged.Clear();
    }

    private void ApplyFilter(Collider c)
    {
        queryStamp++;
        if (!c.FixturesAttached)
        {
            return;
        }

        // The solver judges the contacts of a refiltered fixture at its next step, asleep or not.
        filtersChanged = true;
        var layer = Math.Clamp(c.Entity.Layer, 0, PhysicsLayers.Count - 1);
        c.BuiltLayer = layer;
        var category = (Category)(1 << layer);
        var mask = (Category)layerMasks[layer];
        foreach (var f in c.Fixtures)
        {
            f.CollisionCategories = category;
            f.CollidesWith = mask;
        }

        // A sleeping body keeps its contacts as they were: wake what touches, so that they are judged anew.
        if (c.Host != null)
        {
            WakeTouching(c.Host);
        }
    }
}
