using System.Collections;
using Engine.Physics;

namespace Engine.Core;

/// <summary>
/// Base of every behaviour. The lifecycle, in the order the runtime calls it:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component first exists on an active entity (for a scene or
/// template, after every entity and component of it has been built);</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled on an active entity (right after Awake the first time);</item>
/// <item><see cref="Start"/> once, before its first frame, in the frame's creation phase;</item>
/// <item>each frame: <see cref="FixedUpdate"/> per fixed step (then the physics step and
/// <see cref="OnTriggerEnter"/>), <see cref="Update"/>, <see cref="LateUpdate"/>;</item>
/// <item><see cref="OnDisable"/> when disabled or its entity goes inactive, and before destruction;</item>
/// <item><see cref="OnDestroy"/> once, when destroyed (at the end of the frame, or at once when immediate),
/// only if Awake ran.</item>
/// </list>
/// <see cref="OnApplicationPause"/> reaches every awake component when the game is paused or resumed.
/// The frame itself is written out in <see cref="Runtime.Step"/>.
/// </summary>
public abstract class Component
{
    // Which of the per-frame callbacks each component type overrides, found once per type.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FrameCallbacks> CallbacksByType = new();

    private bool enabled = true;

    protected Component()
    {
        Callbacks = CallbacksByType.GetOrAdd(GetType(), FindCallbacks);
    }

    /// <summary>The per-frame callbacks this component's type overrides: the frame skips the others.</summary>
    [Flags]
    internal enum FrameCallbacks : byte
    {
        None = 0,
        FixedUpdate = 1,
        Update = 2,
        LateUpdate = 4,
    }

    internal FrameCallbacks Callbacks { get; }

    public Entity Entity { get; internal set; } = null!;

    public Transform Transform => Entity.Transform;

    public Runtime Runtime => Entity.Runtime;

    public GameClock Time => Entity.Runtime.Time;

    public string Name => Entity.Name;

    /// <summary>Enabled flag of this component alone.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (IsDestroyed || !IsAwake || !Entity.ActiveInHierarchy)
            {
                return;
            }

            if (value)
            {
                Runtime.DeliverEnable(this);
            }
            else
            {
                Runtime.DeliverDisable(this);
            }
        }
    }

    /// <summary>Enabled, awake, not destroyed and on an entity active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && IsAwake && !IsDestroyed && Entity.ActiveInHierarchy;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Neither destroyed nor on a destroyed entity.</summary>
    public bool IsAlive => !IsDestroyed && Entity is { IsDestroyed: false };

    internal bool IsAwake { get; set; }

    internal bool IsStarted { get; set; }

    internal bool EnableDelivered { get; set; }

    internal bool StartQueued { get; set; }

    internal bool WakeQueued { get; set; }

    internal bool DestroyPending { get; set; }

    internal List<Routine>? Routines { get; set; }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    /// <summary>Called on both sides when a collider enters a trigger collider.</summary>
    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }


    // The runtime's entry points into the callbacks, so that subclasses everywhere override plain protected members.
    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    private static FrameCallbacks FindCallbacks(Type type)
    {
        var found = FrameCallbacks.None;
        const System.Reflection.BindingFlags Flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var (name, flag) in (ReadOnlySpan<(string, FrameCallbacks)>)[
            (nameof(FixedUpdate), FrameCallbacks.FixedUpdate), (nameof(Update), FrameCallbacks.Update), (nameof(LateUpdate), FrameCallbacks.LateUpdate)])
        {
            try
            {
                if (type.GetMethod(name, Flags, Type.EmptyTypes)?.DeclaringType != typeof(Component))
                {
                    found |= flag;
                }
            }
            catch (System.Reflection.AmbiguousMatchException)
            {
                // A method of that name hidden with "new": call it, as before.
                found |= flag;
            }
        }

        return found;
    }

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);

    public T? GetComponent<T>()
        where T : class => Entity.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => Entity.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => Entity.GetComponentInParent<T>();

    /// <summary>Starts a routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(routine, this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (Routines == null)
        {
            return;
        }

        for (var i = Routines.Count - 1; i >= 0; i--)
        {
            Routines[i].Stop();
        }
    }

    public override string ToString() => $"{Entity?.Name}/{GetType().Name}";
}
