namespace Engine.UI;

/// <summary>A list of handlers called in the order they were added; a failing handler is logged and the rest still run.</summary>
public sealed class UiEvent
{
    private readonly List<Action> handlers = [];

    public int Count => handlers.Count;

    public void AddListener(Action handler) => handlers.Add(handler);

    public void RemoveListener(Action handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke()
    {
        // A handler may remove itself (or others) while running.
        var count = handlers.Count;
        for (var i = 0; i < count && i < handlers.Count; i++)
        {
            try
            {
                handlers[i]();
            }
            catch (Exception e)
            {
                Core.Log.Error($"{e.GetType().Name} in a UI handler: {e.Message}\n{e.StackTrace}");
            }
        }
    }
}
