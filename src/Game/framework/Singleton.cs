using Engine.Core;

namespace Ostra;

/// <summary>
/// An application singleton: the first instance registers and survives scene loads, a later one
/// destroys its own entity. The accessor finds or makes one: the template "Singletons/" + the type's
/// full name, then an instance in the loaded scenes, then a new entity named after the type.
/// </summary>
public abstract class Singleton<T> : Component
    where T : Singleton<T>, new()
{
    private static readonly Type Key = typeof(Singleton<T>);

    public static bool HasInstance => Runtime.Current?.GetService(Key) is T { IsAlive: true };

    /// <summary>The current game's instance (<see cref="Of"/> of <see cref="Runtime.Current"/>); null when no game runs.</summary>
    public static T? Instance => Runtime.Current is { } runtime ? Of(runtime) : null;

    /// <summary>
    /// The instance of the given game, found or made there: a component that knows its own runtime asks
    /// for that one, so that it never makes or finds a singleton in another game that happens to be current.
    /// </summary>
    public static T Of(Runtime runtime)
    {
        if (runtime.GetService(Key) is T { IsAlive: true } registered)
        {
            return registered;
        }

        var fromTemplate = runtime.Assets.Instantiate("Singletons/" + typeof(T).FullName);
        if (fromTemplate != null && fromTemplate.GetComponentInChildren<T>(true) is { } made)
        {
            Register(runtime, made);
            return made;
        }

        var found = runtime.FindObjectOfType<T>();
        if (found != null)
        {
            Register(runtime, found);
            return found;
        }

        var entity = runtime.CreateEntity(typeof(T).Name);
        var created = entity.AddComponent<T>();
        Register(runtime, created);
        return created;
    }

    protected override void Awake()
    {
        if (Runtime.GetService(Key) is T { IsAlive: true } other && other != this)
        {
            Runtime.Destroy(Entity);
            return;
        }

        Register(Runtime, (T)this);
    }

    protected override void OnDestroy()
    {
        if (Runtime.GetService(Key) == this)
        {
            Runtime.SetService(Key, null);
        }
    }

    private static void Register(Runtime runtime, T instance)
    {
        runtime.SetService(Key, instance);
        runtime.Scenes.DontDestroyOnLoad(instance.Entity);
    }
}
