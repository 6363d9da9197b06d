namespace Vexa;

/// <summary>
/// A window of which one instance exists: a second one made while the first is open unloads itself through
/// the manager, whether the manager opened it or it was made directly; the first stays.
/// </summary>
public abstract class WindowSingleton<T> : Window
    where T : WindowSingleton<T>
{
    private static readonly Type Key = typeof(WindowSingleton<T>);

    /// <summary>The single open instance of the running game, or null.</summary>
    public static T? Instance => Engine.Core.Runtime.Current?.GetService(Key) is T { IsAlive: true } open ? open : null;

    protected override void Awake()
    {
        if (Runtime.GetService(Key) is T { IsAlive: true } open && open != this)
        {
            WindowManager.UnloadWindow(this, null);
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
