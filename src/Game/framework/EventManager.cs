using Engine.Core;

namespace Ostra;

/// <summary>Marker of every event listener.</summary>
public interface EventListenerBase
{
}

/// <summary>A listener of events of type <typeparamref name="T"/>.</summary>
public interface EventListener<in T> : EventListenerBase
{
    void OnEventInvoked(T e);
}

/// <summary>
/// A typed publish-and-subscribe bus of the running game (<see cref="Runtime.Current"/>: its subscriptions
/// are a service of that runtime, so two games in one process never hear each other; main thread only).
/// Subscribing needs a running game; without one, removing and invoking do nothing. A listener subscribes to
/// one event type (exactly that type, not its base types) and is called once per <see cref="Invoke{T}"/>
/// however often it was added. While an event is being delivered, a listener removed is not called
/// afterwards in that delivery and one added waits for the next. A listener that throws is logged and the
/// others are still called. Nothing is allocated per delivery.
/// </summary>
public static class EventManager
{
    public static void AddListener<T>(EventListener<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var runtime = Runtime.Current
            ?? throw new InvalidOperationException("The event bus belongs to a running game, and no game is running.");
        var eventDict = runtime.GetOrAddService<Bus>().Events;
        if (SubscriptionExist(eventDict, typeof(T), listener))
        {
            return;
        }

        if (!eventDict.TryGetValue(typeof(T), out var list))
        {
            list = new Subscribers();
            eventDict[typeof(T)] = list;
        }

        list.Items.Add(listener);
    }

    public static void RemoveListener<T>(EventListener<T> listener)
    {
        if (listener == null || Current is not { } eventDict || !eventDict.TryGetValue(typeof(T), out var list))
        {
            return;
        }

        var index = list.IndexOf(listener);
        if (index < 0)
        {
            return;
        }

        if (list.Depth > 0)
        {
            // Delivering: leave a hole so the running loop keeps its places; closed when it ends.
            list.Items[index] = null;
            list.HasHoles = true;
        }
        else
        {
            list.Items.RemoveAt(index);
        }
    }

    /// <summary>Calls every listener of <typeparamref name="T"/> subscribed when the call starts and still subscribed when its turn comes.</summary>
    public static void Invoke<T>(T e)
    {
        if (Current is not { } eventDict || !eventDict.TryGetValue(typeof(T), out var list))
        {
            return;
        }

        var count = list.Items.Count;
        list.Depth++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (list.Items[i] is EventListener<T> listener)
                {
                    try
                    {
                        listener.OnEventInvoked(e);
                    }
                    catch (Exception ex) when (ex is not OutOfMemoryException)
                    {
                        Log.Error($"Listener {listener.GetType().Name} of {typeof(T).Name} failed: {ex}");
                    }
                }
            }
        }
        finally
        {
            if (--list.Depth == 0 && list.HasHoles)
            {
                list.Items.RemoveAll(static l => l == null);
                list.HasHoles = false;
            }
        }
    }

    /// <summary>The running game's subscriptions, or null when no game is running or nobody ever subscribed there.</summary>
    private static Dictionary<Type, Subscribers>? Current => Runtime.Current?.GetService<Bus>()?.Events;

    /// <summary>Whether that very listener object (not an equal one) is subscribed to <paramref name="type"/>.</summary>
    private static bool SubscriptionExist(Dictionary<Type, Subscribers> eventDict, Type type, EventListenerBase listener) =>
        eventDict.TryGetValue(type, out var list) && list.IndexOf(listener) >= 0;

    /// <summary>One game's subscriptions, a service of its runtime.</summary>
    private sealed class Bus
    {
        public Dictionary<Type, Subscribers> Events { get; } = [];
    }

    private sealed class Subscribers
    {
        public List<EventListenerBase?> Items { get; } = [];

        /// <summary>Deliveries running (an event can be invoked again from inside a listener).</summary>
        public int Depth { get; set; }

        public bool HasHoles { get; set; }

        public int IndexOf(EventListenerBase listener)
        {
            for (var i = 0; i < Items.Count; i++)
            {
                if (ReferenceEquals(Items[i], listener))
                {
                    return i;
                }
            }

            return -1;
        }
    }
}
