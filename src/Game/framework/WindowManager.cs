using Engine.Core;

namespace Vexa;

/// <summary>
/// Opens and closes windows (templates under "UI/Window/") through a queue that is carried out once per
/// frame after every update (<see cref="ProcessQueue"/>, called by the application controller), so no
/// window comes or goes in the middle of another component's update. Each opened window is stacked
/// above those open, from drawing order 101. A template with a <see cref="WindowSingletonMarker"/> is
/// open at most once (its name may include a folder). A window the manager did not open (made directly)
/// can be closed through it too: only that window goes, never one the manager opened under the same number.
/// The state belongs to the running game.
/// </summary>
public static class WindowManager
{
    public const string TemplatePath = "UI/Window/";
    public const int StackDefaultMinValue = 101;
    public const int ListCapacity = 16;

    public enum ProcessType
    {
        Load = 0,
        Unload = 1,
    }

    /// <summary>Queues the opening of the window stored at "UI/Window/" + <paramref name="windowName"/>; an unknown name, or a second single-instance window, is ignored.</summary>
    public static void LoadWindow(string windowName, Action<Window>? callback)
    {
        var state = State.Of(Current());
        var path = TemplatePath + windowName;
        var template = state.Describe(path);
        if (template == null)
        {
            return;
        }

        if (template.Value.Single && !state.SingletonNames.Add(windowName))
        {
            return;
        }

        state.Queue.Add(new ProcessWindowData(ProcessType.Load, path, null, callback));
    }

    /// <summary>Queues the closing of an open window; one already closed is skipped when the queue runs.</summary>
    public static void UnloadWindow(Window window, Action<Window>? callback)
    {
        ArgumentNullException.ThrowIfNull(window);
        State.Of(window.Runtime).Queue.Add(new ProcessWindowData(ProcessType.Unload, null, window, callback));
    }

    /// <summary>Carries out the queue, including what its callbacks and new windows add while it runs.</summary>
    public static void ProcessQueue()
    {
        if (Runtime.Current?.GetService<State>() is not { } state || state.Queue.Count == 0)
        {
            return;
        }

        var runtime = Runtime.Current!;
        for (var i = 0; i < state.Queue.Count; i++)
        {
            var record = state.Queue[i];
            if (record.ProcessType == ProcessType.Load)
            {
                Open(runtime, state, record);
            }
            else
            {
                Close(runtime, state, record);
            }
        }

        state.Queue.Clear();
    }

    /// <summary>The highest <see cref="Window.HighestSortOrder"/> among the open windows, or 101 when none is open.</summary>
    public static int GetHighestSortOrder()
    {
        if (Runtime.Current?.GetService<State>() is not { } state)
        {
            return StackDefaultMinValue;
        }

        return HighestAlive(state) ?? StackDefaultMinValue;
    }

    /// <summary>The windows open in the running game, in opening order.</summary>
    public static IReadOnlyList<Window> OpenWindows => Runtime.Current?.GetService<State>()?.Windows ?? [];

    private static void Open(Runtime runtime, State state, ProcessWindowData record)
    {
        var entity = runtime.Assets.Instantiate(record.TemplatePath!);
        var name = record.TemplatePath![TemplatePath.Length..];
        if (entity?.GetComponent<Window>() is not { } window)
        {
            runtime.Destroy(entity);
            state.SingletonNames.Remove(name);
            return;
        }

        if (state.SingletonNames.Contains(name))
        {
            state.SingleNames[window] = name;
        }

        window.Initialize(state.Counter);
        if (state.StackDefault == 0)
        {
            state.StackDefault = StackDefaultMinValue;
        }

        state.StackDefault = window.SetSortingOrder(state.StackDefault);
        record.CompleteCallback?.Invoke(window);
        state.Windows.Add(window);
        state.ById[window.Id] = window;
        state.Counter++;
    }

    private static void Close(Runtime runtime, State state, ProcessWindowData record)
    {
        var window = record.Window!;
        if (window.Closed || !window.IsAlive)
        {
            return;
        }

        window.Closed = true;
        if (!state.ById.TryGetValue(window.Id, out var open) || open != window)
        {
            // Made directly, not by the manager: only that window goes, whatever number it has.
            record.CompleteCallback?.Invoke(window);
            runtime.Destroy(window.Entity);
            return;
        }

        state.Windows.Remove(window);
        state.ById.Remove(window.Id);
        record.CompleteCallback?.Invoke(window);
        if (state.SingleNames.Remove(window, out var name))
        {
            state.SingletonNames.Remove(name);
        }

        runtime.Destroy(window.Entity);
        state.StackDefault = state.Windows.Count == 0 ? StackDefaultMinValue : HighestAlive(state) ?? state.StackDefault;
    }

    private static int? HighestAlive(State state)
    {
        int? highest = null;
        foreach (var window in state.Windows)
        {
            if (window.IsAlive && (highest == null || window.HighestSortOrder > highest))
            {
                highest = window.HighestSortOrder;
            }
        }

        return highest;
    }

    private static Runtime Current() => Runtime.Current ?? throw new InvalidOperationException("Windows belong to a running game.");

    /// <summary>One queued opening (a template path) or closing (an open window).</summary>
    public readonly record struct ProcessWindowData(ProcessType ProcessType, string? TemplatePath, Window? Window, Action<Window>? CompleteCallback);

    private sealed class State
    {
        private readonly Dictionary<string, (bool Single, bool IsWindow)> templates = new(StringComparer.Ordinal);
        private Entity? probeHolder;

        public List<ProcessWindowData> Queue { get; } = new(ListCapacity);

        public List<Window> Windows { get; } = new(ListCapacity);

        public Dictionary<int, Window> ById { get; } = new(ListCapacity);

        /// <summary>Names (below "UI/Window/", folders included) of the single-instance windows queued or open.</summary>
        public HashSet<string> SingletonNames { get; } = new(StringComparer.Ordinal);

        /// <summary>The name each open single-instance window was asked for by.</summary>
        public Dictionary<Window, string> SingleNames { get; } = [];

        public int StackDefault { get; set; }

        public int Counter { get; set; }

        private Runtime? Runtime { get; set; }

        public static State Of(Runtime runtime)
        {
            var state = runtime.GetService<State>();
            if (state == null)
            {
                state = new State { Runtime = runtime };
                runtime.SetService(state);
            }

            return state;
        }

        /// <summary>Whether a window template exists at the path and is single-instance; read once from a copy that never wakes.</summary>
        public (bool Single, bool IsWindow)? Describe(string path)
        {
            if (templates.TryGetValue(path, out var known))
            {
                return known.IsWindow ? known : null;
            }

            var runtime = Runtime!;
            if (!runtime.Assets.HasTemplate(path))
            {
                return null;
            }

            if (probeHolder == null || probeHolder.IsDestroyed)
            {
                probeHolder = runtime.CreateEntity("Window Templates", null, runtime.Scenes.KeptScene);
                probeHolder.SetActive(false);
            }

            var probe = runtime.Assets.Instantiate(path, probeHolder.Transform)!;
            var description = (probe.GetComponent<WindowSingletonMarker>() != null, probe.GetComponent<Window>() != null);
            runtime.DestroyImmediate(probe);
            templates[path] = description;
            return description.Item2 ? description : null;
        }
    }
}
