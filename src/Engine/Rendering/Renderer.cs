using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Base of everything drawn in the world: data only. The backend draws enabled renderers sorted by
/// sorting layer, then sorting order, then the order in which they were enabled.
/// </summary>
public abstract class Renderer : Component
{
    private string sortingLayerName = "Default";

    public Color Color { get; set; } = Color.White;

    public string SortingLayerName
    {
        get => sortingLayerName;
        set
        {
            sortingLayerName = value;
            SortingLayerIndex = SortingLayers.Of(Runtime).IndexOf(value);
        }
    }

    public int SortingLayerIndex { get; private set; }

    public int SortingOrder { get; set; }

    /// <summary>Rises each time the renderer is enabled; breaks ties so the order is stable.</summary>
    internal long EnableSequence { get; set; }

    protected override void OnEnable() => RenderWorld.Of(Runtime).Add(this);

    protected override void OnDisable() => RenderWorld.Of(Runtime).Remove(this);

    protected override void OnDestroy() => RenderWorld.Of(Runtime).Remove(this);
}
