using System.Collections;
using Engine.Input;
using Engine.Physics;
using Engine.Tweening;

namespace Engine.Core;

/// <summary>
/// One running game: its clocks, scenes, components, routines, physics world, tweens, assets, random
/// generator and pointer. Two runtimes can live side by side in one process; nothing here is static
/// except <see cref="Current"/>, which follows the calling flow.
/// </summary>
public sealed class Runtime
{
    private static readonly AsyncLocal<Runtime?> CurrentRuntime = new();

    private readonly List<Component> live = [];

    // The live components whose type has each per-frame callback, in the order they were made: a frame
    // walks only these, not every body, collider and sprite of a pile of drops.
    private readonly List<Component> fixedUpdates = [];
    private readonly List<Component> updates = [];
    private readonly List<Component> lateUpdates = [];
    private readonly List<Component> pendingStart = [];
    private readonly List<Component> pendingWake = [];
    private readonly List<Entity> pendingDestroyEntities = [];
    private readonly List<Component> pendingDestroyComponents = [];
    private readonly Stack<Scene> buildTargets = new();
    private readonly Dictionary<Type, object> services = [];
    private int deferAwakeDepth;
    private bool drainingWakes;
    private bool liveHasDead;
    private long transformStamps;

    public Runtime(int seed = 1)
    {
        Random = new GameRandom(seed);
        Time = new GameClock();
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Assets = new AssetRegistry(this);
        Pointer = new Pointer();
        Keyboard = new Keyboard();
        Physics = new PhysicsWorld(this);
        Tweens = new TweenManager(this);
        MakeCurrent();
    }

    /// <summary>A new transform stamp of this game (<see cref="Transform.ChangeStamp"/>): each game counts its own.</summary>
    internal long NextTransformStamp() => ++transformStamps;

    /// <summary>The latest stamp handed out to a transform of this game: unchanged means none of its transforms has changed.</summary>
    internal long LatestTransformStamp => transformStamps;

    /// <summary>The runtime of the calling flow: the last one created or stepped there.</summary>
    public static Runtime? Current => CurrentRuntime.Value;

    public GameClock Time { get; }

    public SceneManager Scenes { get; }

    public RoutineScheduler Routines { get; }

    public AssetRegistry Assets { get; }

    public GameRandom Random { get; }

    public Pointer Pointer { get; }

    /// <summary>The keys of this frame, fed by the host.</summary>
    public Keyboard Keyboard { get; }

    /// <summary>Set once the game asked to quit; the host closes at the end of the frame.</summary>
    public bool IsQuitRequested { get; private set; }

    public PhysicsWorld Physics { get; }

    public TweenManager Tweens { get; }

    /// <summary>The backend's drawing, or null when headless.</summary>
    public IFrameDrawer? Drawer { get; set; }

    /// <summary>Size of the render area in pixels (the window's render size, or the headless screen).</summary>
    public int ScreenWidth { get; set; } = 540;

    public int ScreenHeight { get; set; } = 960;

    /// <summary>Screen dots per inch: the desktop's 96 scaled by the window's content scale.</summary>
    public float ScreenDpi { get; set; } = 96f;

    /// <summary>The frames per second the host aims at; the game sets it at start-up.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Whether a window is there to draw into.</summary>
    public bool IsHeadless => Drawer == null;

    /// <summary>When set, exceptions escaping callbacks are rethrown instead of logged (tests of contracts).</summary>
    public bool RethrowCallbackExceptions { get; set; }

    public bool IsPaused { get; private set; }

    /// <summary>
    /// Raised after a fixed step went wrong (a FixedUpdate callback or the physics step threw; the error is
    /// logged first), with what failed. What moves in fixed steps cannot be trusted afterwards, so whoever
    /// runs the simulation stops it rather than let it go on as if nothing happened.
    /// </summary>
    public event Action<string>? FixedStepFailed;

    public FramePhase Phase { get; private set; }

    public int LiveComponentCount => live.Count;

    public void MakeCurrent() => CurrentRuntime.Value = this;

    /// <summary>A per-game service slot (singleton registrations and the like), keyed by type.</summary>
    public T? GetService<T>()
        where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service of type <typeparamref name="T"/>, made with its parameterless constructor on first use.</summary>
    public T GetOrAddService<T>()
        where T : class, new()
    {
        if (services.TryGetValue(typeof(T), out var s))
        {
            return (T)s;
        }

        var made = new T();
        services[typeof(T)] = made;
        return made;
    }

    public void SetService<T>(T? service)
        where T : class
    {
        if (service == null)
        {
            services.Remove(typeof(T));
        }
        else
        {
            services[typeof(T)] = service;
        }
    }

    public object? GetService(Type type) => services.TryGetValue(type, out var s) ? s : null;

    public void SetService(Type type, object? service)
    {
        if (service == null)
        {
            services.Remove(type);
        }
        else
        {
            services[type] = service;
        }
    }

    /// <summary>Creates an active entity under a parent, or at the root of a scene (the scene being built, else the active scene).</summary>
    public Entity CreateEntity(string name, Transform? parent = null, Scene? scene = null)
    {
        var target = parent?.Entity.Scene ?? scene ?? (buildTargets.Count > 0 ? buildTargets.Peek() : Scenes.ActiveScene);
        var entity = new Entity(this, name, target);
        if (parent != null)
        {
            entity.Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            target.AddRoot(entity);
        }

        return entity;
    }

    /// <summary>Destroys an entity and everything below it at the end of this frame.</summary>
    public void Destroy(Entity? entity)
    {
        if (entity == null || entity.IsDestroyed || entity.DestroyPending)
        {
            return;
        }

        entity.DestroyPending = true;
        pendingDestroyEntities.Add(entity);
    }

    /// <summary>Removes a component at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed || component.DestroyPending)
        {
            return;
        }

        component.DestroyPending = true;
        pendingDestroyComponents.Add(component);
    }

    /// <summary>Destroys an entity and its children now: OnDisable for all of them, then OnDestroy, both parents first.</summary>
    public void DestroyImmediate(Entity? entity)
    {
        if (entity == null || entity.IsDestroyed)
        {
            return;
        }

        var subtree = new List<Entity>();
        Collect(entity, subtree);
        foreach (var e in subtree)
        {
            foreach (var c in e.Components.ToArray())
            {
                if (c.EnableDelivered)
                {
                    DeliverDisable(c);
                }

                StopRoutinesOf(c);
            }
        }

        foreach (var e in subtree)
        {
            foreach (var c in e.Components.ToArray())
            {
                DestroyComponentCore(c);
            }
        }

        entity.DetachFromOwner();
        foreach (var e in subtree)
        {
            e.IsDestroyed = true;
        }
    }

    public void DestroyImmediate(Component? component)
    {
        if (component == null || component.IsDestroyed)
        {
            return;
        }

        if (component.EnableDelivered)
        {
            DeliverDisable(component);
        }

        StopRoutinesOf(component);
        DestroyComponentCore(component);
        component.Entity.RemoveComponentInternal(component);
    }

    /// <summary>The first component of the type in the loaded scenes.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            var found = scene.FindComponent<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                root.GetComponentsInChildren(results, includeInactive);
            }
        }

        return results;
    }

    public Routine StartRoutine(IEnumerator body) => Routines.Start(body);

    /// <summary>Asks the host to close the game after this frame, as closing the window would.</summary>
    public void Quit() => IsQuitRequested = true;

    /// <summary>Raises OnApplicationPause on every awake component (focus lost, minimised, closing).</summary>
    public void SetApplicationPause(bool paused)
    {
        IsPaused = paused;
        foreach (var c in live.ToArray())
        {
            if (c.IsAwake && c.IsAlive)
            {
                try
                {
                    c.CallOnApplicationPause(paused);
                }
                catch (Exception e)
                {
                    ReportException(e, c, "OnApplicationPause");
                }
            }
        }
    }

    /// <summary>Runs one frame of <paramref name="unscaledDeltaSeconds"/> real seconds.</summary>
    public void Step(float unscaledDeltaSeconds)
    {
        MakeCurrent();
        Time.BeginFrame(unscaledDeltaSeconds);

        // 1. Input: the host has fed the raw pointer; work out this frame's edges.
        Phase = FramePhase.Input;
        Pointer.BeginFrame();
        Keyboard.BeginFrame();

        // 2. Scene operations: unloads requested earlier finish now, so a routine polling them sees done this frame.
        Phase = FramePhase.SceneOperations;
        Scenes.FinishPending();

        // 3. Start: everything created since the last frame starts before its first per-frame callback.
        Phase = FramePhase.Start;
        RunPendingStarts();

        // 4. Fixed steps: as many as the accumulated scaled time holds, capped (see GameClock.MaxFixedStepsPerFrame).
        Phase = FramePhase.FixedSteps;
        RunFixedSteps();

        // 5. Update.
        Phase = FramePhase.Update;
        Dispatch(FramePhase.Update);

        // 6. Routines whose waits are over.
        Phase = FramePhase.Routines;
        Routines.Run(endOfFrame: false);

        // 7. Tweens.
        Phase = FramePhase.Tweens;
        Tweens.Update(Time.FrameDeltaTime, Time.UnscaledDeltaTime);

        // 8. LateUpdate.
        Phase = FramePhase.LateUpdate;
        Dispatch(FramePhase.LateUpdate);

        // 9. Draw (the backend, when there is one).
        Phase = FramePhase.Draw;
        Drawer?.Draw(this);

        // 10. End-of-frame routines.
        Phase = FramePhase.EndOfFrame;
        Routines.Run(endOfFrame: true);

        // 11. Deferred destruction, then drop the dead from the callback list.
        Phase = FramePhase.Destruction;
        RunPendingDestruction();
        if (liveHasDead)
        {
            live.RemoveAll(IsDestroyed);
            fixedUpdates.RemoveAll(IsDestroyed);
            updates.RemoveAll(IsDestroyed);
            lateUpdates.RemoveAll(IsDestroyed);
            liveHasDead = false;
        }
    }

    /// <summary>Inside a scene build or template instantiation: Awake waits until the whole thing exists.</summary>
    internal IDisposable DeferAwake()
    {
        deferAwakeDepth++;
        return new Scope(EndDeferAwake);
    }

    internal IDisposable BuildInto(Scene scene)
    {
        buildTargets.Push(scene);
        deferAwakeDepth++;
        return new Scope(() =>
        {
            buildTargets.Pop();
            EndDeferAwake();
        });
    }

    internal void OnComponentAdded(Component c)
    {
        live.Add(c);
        if ((c.Callbacks & Component.FrameCallbacks.FixedUpdate) != 0)
        {
            fixedUpdates.Add(c);
        }

        if ((c.Callbacks & Component.FrameCallbacks.Update) != 0)
        {
            updates.Add(c);
        }

        if ((c.Callbacks & Component.FrameCallbacks.LateUpdate) != 0)
        {
            lateUpdates.Add(c);
        }

        if (deferAwakeDepth > 0)
        {
            c.WakeQueued = true;
            pendingWake.Add(c);
            return;
        }

        if (c.Entity.ActiveInHierarchy)
        {
            Wake(c);
        }
    }

    internal void OnEntityActivated(Entity e)
    {
        // By index, not over a copy: pooled objects toggle often, and components added meanwhile are handled too.
        var components = e.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || c.WakeQueued)
            {
                continue;
            }

            if (!c.IsAwake)
            {
                Wake(c);
            }
            else if (c.Enabled && !c.EnableDelivered && e.ActiveInHierarchy)
            {
                DeliverEnable(c);
            }
        }
    }

    internal void OnEntityDeactivated(Entity e)
    {
        var components = e.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.EnableDelivered)
            {
                DeliverDisable(c);
            }

            StopRoutinesOf(c);
        }
    }

    internal void DeliverEnable(Component c)
    {
        c.EnableDelivered = true;
        Invoke(c, FramePhase.Input, static x => x.CallOnEnable(), "OnEnable");
        if (!c.IsStarted && !c.StartQueued)
        {
            c.StartQueued = true;
            pendingStart.Add(c);
        }
    }

    internal void DeliverDisable(Component c)
    {
        c.EnableDelivered = false;
        Invoke(c, FramePhase.Input, static x => x.CallOnDisable(), "OnDisable");
    }

    internal void ReportException(Exception e, Component? c, string callback)
    {
        if (RethrowCallbackExceptions)
        {
            throw new CallbackException($"{callback} of {c}", e);
        }

        Log.Error($"{e.GetType().Name} in {(c == null ? "routine" : c.GetType().Name)}.{callback} on '{c?.Entity?.Name}': {e.Message}\n{e.StackTrace}");
    }

    /// <summary>Logs an exception out of a callback inside a fixed step, then tells <see cref="FixedStepFailed"/>.</summary>
    internal void ReportFixedStepException(Exception e, Component c, string callback)
    {
        ReportException(e, c, callback);
        FixedStepFailed?.Invoke($"{c.GetType().Name}.{callback} on '{c.Entity.Name}' failed: {e.Message}");
    }

    private static void Collect(Entity e, List<Entity> into)
    {
        into.Add(e);
        for (var i = 0; i < e.Transform.ChildCount; i++)
        {
            Collect(e.Transform.GetChild(i).Entity, into);
        }
    }

    private void Wake(Component c)
    {
        c.IsAwake = true;
        Invoke(c, FramePhase.Input, static x => x.CallAwake(), "Awake");
        if (c.IsAlive && c.Enabled && c.Entity.ActiveInHierarchy && !c.EnableDelivered)
        {
            DeliverEnable(c);
        }
    }

    private void EndDeferAwake()
    {
        deferAwakeDepth--;
        if (deferAwakeDepth > 0 || drainingWakes)
        {
            return;
        }

        // Waking may build more (a template instantiated in Awake): that appends to the list and is
        // woken in turn by this loop, after everything queued before it, never by a nested drain.
        drainingWakes = true;
        try
        {
            for (var i = 0; i < pendingWake.Count; i++)
            {
                var c = pendingWake[i];
                c.WakeQueued = false;
                if (!c.IsDestroyed && !c.IsAwake && c.Entity.ActiveInHierarchy)
                {
                    Wake(c);
                }
            }
        }
        finally
        {
            pendingWake.Clear();
            drainingWakes = false;
        }
    }

    private void RunPendingStarts()
    {
        // Start may create components that need Start too; they join the end of the list and run in turn.
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.IsDestroyed || c.IsStarted)
            {
                c.StartQueued = false;
                continue;
            }

            if (!c.IsActiveAndEnabled)
            {
                // Not enabled now: it starts in the frame after it is next enabled.
                c.StartQueued = false;
                continue;
            }

            c.StartQueued = false;
            c.IsStarted = true;
            Invoke(c, FramePhase.Start, static x => x.CallStart(), "Start");
        }

        pendingStart.Clear();
    }

    private void RunFixedSteps()
    {
        var dt = Time.FixedDeltaTime;
        var steps = 0;

        // The tolerance keeps a frame of exactly one fixed step from rounding down to none.
        while (Time.FixedAccumulator >= dt - 1e-7)
        {
            if (steps == Time.MaxFixedStepsPerFrame)
            {
                // Behind by more than the cap allows: drop the rest rather than spiral into ever longer frames.
                Time.FixedAccumulator = 0;
                break;
            }

            Time.FixedAccumulator -= dt;
            steps++;
            Time.InFixedStep = true;
            Dispatch(FramePhase.FixedSteps);
            try
            {
                Physics.Step(dt);
            }
            catch (Exception e) when (!RethrowCallbackExceptions)
            {
                Log.Error($"{e.GetType().Name} in the physics step: {e.Message}\n{e.StackTrace}");
                FixedStepFailed?.Invoke("the physics step failed: " + e.Message);
            }

            Time.InFixedStep = false;
            Time.FixedStepCount++;
        }

        if (Time.FixedAccumulator < 0)
        {
            Time.FixedAccumulator = 0;
        }
    }

    private void Dispatch(FramePhase phase)
    {
        // Only the components whose type has the callback are in its list: a pile of drops is mostly
        // bodies, colliders and sprites, which have none.
        var list = phase switch
        {
            FramePhase.FixedSteps => fixedUpdates,
            FramePhase.Update => updates,
            _ => lateUpdates,
        };

        // Components added during this loop are past the end and have not started: they wait for the next frame.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.IsStarted || !c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (phase)
                {
                    case FramePhase.FixedSteps:
                        c.CallFixedUpdate();
                        break;
                    case FramePhase.Update:
                        c.CallUpdate();
                        break;
                    default:
                        c.CallLateUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                if (phase == FramePhase.FixedSteps)
                {
                    ReportFixedStepException(e, c, "FixedUpdate");
                }
                else
                {
                    ReportException(e, c, phase.ToString());
                }
            }
        }
    }

    private void Invoke(Component c, FramePhase phase, Action<Component> call, string name)
    {
        _ = phase;
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            ReportException(e, c, name);
        }
    }

    private void RunPendingDestruction()
    {
        // Destroying may destroy more (OnDestroy of a component destroying another); loop until quiet.
        while (pendingDestroyEntities.Count > 0 || pendingDestroyComponents.Count > 0)
        {
            var entities = pendingDestroyEntities.ToArray();
            pendingDestroyEntities.Clear();
            foreach (var e in entities)
            {
                e.DestroyPending = false;
                DestroyImmediate(e);
            }

            var components = pendingDestroyComponents.ToArray();
            pendingDestroyComponents.Clear();
            foreach (var c in components)
            {
                c.DestroyPending = false;
                DestroyImmediate(c);
            }
        }
    }

    private static bool IsDestroyed(Component c) => c.IsDestroyed;

    private void DestroyComponentCore(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        c.IsDestroyed = true;
        liveHasDead = true;
        if (c.IsAwake)
        {
            Invoke(c, FramePhase.Destruction, static x => x.CallOnDestroy(), "OnDestroy");
        }
    }

    private static void StopRoutinesOf(Component c) => c.StopAllRoutines();

    private sealed class Scope(Action onDispose) : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            if (!disposed)
            {
                disposed = true;
                onDispose();
            }
        }
    }
}
