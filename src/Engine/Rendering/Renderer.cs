using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Base of everything drawn in the world: data only. The backend draws enabled renderers sorted by
/// sorting layer, then sorting order, then the order in which they were enabled.
/// </summary>
public abstract class Renderer : Component
{
    private string sortingLayerName = "Default";
    private Color color = Color.White;
    private int sortingOrder;

    public Color Color
    {
        get => color;
        set => SetLook(ref color, value);
    }

    /// <summary>
    /// Rises whenever a setting that changes how the renderer looks is given a new value (its transform has a
    /// stamp of its own), so that the backend can keep a picture of renderers that keep still.
    /// </summary>
    public int LookVersion { get; private set; }

    public string SortingLayerName
    {
        get => sortingLayerName;
        set
        {
            var world = RenderWorld.Of(Runtime);
            world.BeforeKeyChange(this);
            sortingLayerName = value;
            SortingLayerIndex = SortingLayers.Of(Runtime).IndexOf(value);
            LookVersion++;
            world.AfterKeyChange(this);
        }
    }

    public int SortingLayerIndex { get; private set; }

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder == value)
            {
                return;
            }

            // A drawn renderer moves to its new place in the world's lists.
            var world = InWorld ? RenderWorld.Of(Runtime) : null;
            world?.BeforeKeyChange(this);
            sortingOrder = value;
            LookVersion++;
            world?.AfterKeyChange(this);
        }
    }

    /// <summary>Rises each time the renderer is enabled; breaks ties so the order is stable.</summary>
    internal long EnableSequence { get; set; }

    /// <summary>Whether the renderer is in its world's lists (enabled).</summary>
    internal bool InWorld { get; set; }

    /// <summary>Out of the world's lists for a moment while its layer or sorting order changes.</summary>
    internal bool KeyChanging { get; set; }

    /// <summary>
    /// The drawing backend's own note of how it last drew this renderer, kept here so that looking over a
    /// thousand drops each frame is a walk over them and not a thousand look-ups. The engine never reads it.
    /// </summary>
    public RendererNote BackendNote;

    /// <summary>Sets a look setting; a new value raises <see cref="LookVersion"/>.</summary>
    protected void SetLook<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            LookVersion++;
        }
    }

    protected override void OnEnable() => RenderWorld.Of(Runtime).Add(this);

    protected override void OnDisable() => RenderWorld.Of(Runtime).Remove(this);

    protected override void OnDestroy() => RenderWorld.Of(Runtime).Remove(this);
}

/// <summary>What a drawing backend noted of a renderer as it drew it: its transform's stamp and its look version then, in which of the backend's frames, and whether it was drawn stretched along its motion.</summary>
public struct RendererNote
{
    public long Stamp;
    public int LookVersion;
    public int DrawnAt;
    public bool Stretched;
}
