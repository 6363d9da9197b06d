using System.Numerics;
using Engine.Core;

namespace Ostra;

/// <summary>
/// Pools of scene objects keyed by pool id. A pool is made from a template whose root carries a
/// <see cref="Spawnable"/>; spawning hands out an idle copy (or makes one under the root), unspawning
/// deactivates it and puts it back. Copies are made with the template registry, so a pool's template
/// is named by its path: the Spawnable handed to <see cref="AddPool(Spawnable)"/> must sit on the root
/// of a template copy.
/// </summary>
public sealed class Spawner
{
    private const string PrototypeHolderName = "Pool Templates";

    private readonly Dictionary<string, Pool<Entity>> poolDict = new(StringComparer.Ordinal);
    private readonly Transform root;
    private Action<Entity>? onSpawn;
    private Entity? prototypeHolder;

    public Spawner(Transform root) => this.root = root ?? throw new ArgumentNullException(nameof(root));

    /// <summary>The default spawner of the current game, or null.</summary>
    public static Spawner? Default => Runtime.Current?.GetService<Spawner>();

    public Transform Root => root;

    public Spawner SetAsDefault()
    {
        root.Entity.Runtime.SetService(this);
        return this;
    }

    /// <summary>
    /// Registers a pool for the template at <paramref name="templatePath"/>. One copy is kept inactive
    /// under the root to read its pool id from; it never wakes and is never handed out.
    /// </summary>
    public Spawner AddPool(string templatePath)
    {
        var runtime = root.Entity.Runtime;
        if (prototypeHolder == null || prototypeHolder.IsDestroyed)
        {
            prototypeHolder = runtime.CreateEntity(PrototypeHolderName, root);
            prototypeHolder.SetActive(false);
        }

        var prototype = runtime.Assets.Instantiate(templatePath, prototypeHolder.Transform)
            ?? throw new ArgumentException($"There is no template \"{templatePath}\" to pool.", nameof(templatePath));
        var spawnable = prototype.GetComponent<Spawnable>()
            ?? throw new ArgumentException($"The template \"{templatePath}\" has no Spawnable on its root.", nameof(templatePath));
        return AddPool(spawnable);
    }

    public Spawner AddPool(Spawnable spawnable)
    {
        if (string.IsNullOrEmpty(spawnable.PoolId))
        {
            throw new ArgumentException("ID is required for Spawn Info.", nameof(spawnable));
        }

        if (poolDict.ContainsKey(spawnable.PoolId))
        {
            return this;
        }

        var templatePath = spawnable.Entity.TemplatePath
            ?? throw new ArgumentException($"The spawnable of pool \"{spawnable.PoolId}\" does not sit on the root of a template copy.", nameof(spawnable));
        var runtime = root.Entity.Runtime;
        poolDict.Add(spawnable.PoolId, new Pool<Entity>(
            () => runtime.Assets.Instantiate(templatePath, root)
                ?? throw new InvalidOperationException($"The template \"{templatePath}\" of pool \"{spawnable.PoolId}\" is gone."),
            e =>
            {
                if (!e.ActiveSelf)
                {
                    e.SetActive(true);
                }
            },
            e =>
            {
                if (e.ActiveSelf)
                {
                    e.SetActive(false);
                }
            },
            runtime.DestroyImmediate));
        return this;
    }

    /// <summary>Sets the one spawn listener, replacing an earlier one.</summary>
    public Spawner AddSpawnListener(Action<Entity> listener)
    {
        onSpawn = listener;
        return this;
    }

    public bool HasPool(string poolId) => poolDict.ContainsKey(poolId);

    /// <summary>
    /// Hands out an object of the pool at a world position and rotation under <paramref name="parent"/>
    /// (null: the top level of the scene); null when no pool has the id.
    /// </summary>
    public Entity? Spawn(string poolId, Vector3 position, Quaternion rotation, Transform? parent)
    {
        if (!poolDict.TryGetValue(poolId, out var pool))
        {
            return null;
        }

        var e = pool.Get();
        e.Transform.SetParent(parent, worldPositionStays: true);
        e.Transform.Position = position;
        e.Transform.Rotation = rotation;
        onSpawn?.Invoke(e);
        return e;
    }

    public Entity? Spawn(string poolId, Vector3 position, Quaternion rotation) => Spawn(poolId, position, rotation, root);

    public Entity? Spawn(string poolId, Transform? parent) => Spawn(poolId, Vector3.Zero, Quaternion.Identity, parent);

    public Entity? Spawn(string poolId) => Spawn(poolId, Vector3.Zero, Quaternion.Identity, root);

    public T? Spawn<T>(string poolId, Vector3 position, Quaternion rotation, Transform? parent)
        where T : class => Spawn(poolId, position, rotation, parent)?.GetComponent<T>();

    public T? Spawn<T>(string poolId, Vector3 position, Quaternion rotation)
        where T : class => Spawn(poolId, position, rotation)?.GetComponent<T>();

    public T? Spawn<T>(string poolId, Transform? parent)
        where T : class => Spawn(poolId, parent)?.GetComponent<T>();

    public T? Spawn<T>(string poolId)
        where T : class => Spawn(poolId)?.GetComponent<T>();

    /// <summary>Returns a spawned object to its pool; an object of no pool of this spawner is an error.</summary>
    public void Unspawn(Entity entity)
    {
        var spawnable = entity.GetComponent<Spawnable>()
            ?? throw new InvalidOperationException($"Cannot unspawn \"{entity.Name}\": it has no Spawnable.");
        Unspawn(spawnable);
    }

    public void Unspawn(Spawnable spawnable)
    {
        if (!poolDict.TryGetValue(spawnable.PoolId, out var pool))
        {
            throw new InvalidOperationException($"Cannot unspawn \"{spawnable.Entity.Name}\": this spawner has no pool \"{spawnable.PoolId}\".");
        }

        pool.Recycle(spawnable.Entity);
    }

    /// <summary>Destroys all idle objects of all pools and forgets the pools; clears the default if it is this.</summary>
    public void Dispose()
    {
        foreach (var pool in poolDict.Values)
        {
            pool.Dispose();
        }

        poolDict.Clear();
        var runtime = root.Entity.Runtime;
        if (runtime.GetService<Spawner>() == this)
        {
            runtime.SetService<Spawner>(null);
        }
    }
}
