using Engine.Core;

namespace Ostra;

/// <summary>
/// One registered instance per game of a scene-level controller. A second instance logs and leaves the
/// first registered; destroying the registered one clears the registration.
/// </summary>
public abstract class SceneSingleton<T> : Component
    where T : SceneSingleton<T>
{
    private static readonly Type Key = typeof(SceneSingleton<T>);

    /// <summary>The registered instance in the current game, or null.</summary>
    public static T? Instance => Runtime.Current?.GetService(Key) as T;

    protected override void Awake()
    {
        if (Runtime.GetService(Key) is T { IsAlive: true })
        {
            Log.Error("Only one scene singleton instance can exist.");
            return;
        }

        Runtime.SetService(Key, this);
    }

    protected override void OnDestroy()
    {
        if (Runtime.GetService(Key) == this)
        {
            Runtime.SetService(Key, null);
        }
    }
}
