using Engine.Core;

namespace Engine.Rendering;

/// <summary>The ordered sorting layers of one game: "Default", "Line", "Water" from the start; more can be added behind them.</summary>
public sealed class SortingLayers
{
    private readonly List<string> names = ["Default", "Line", "Water"];

    public IReadOnlyList<string> Names => names;

    public static SortingLayers Of(Runtime runtime)
    {
        return runtime.GetOrAddService<SortingLayers>();
    }

    /// <summary>Adds a layer drawn after every existing one (no-op when it exists); returns its index.</summary>
    public int Add(string name)
    {
        var i = names.IndexOf(name);
        if (i >= 0)
        {
            return i;
        }

        names.Add(name);
        return names.Count - 1;
    }

    /// <summary>Index of a layer, or 0 ("Default") for a name that does not exist.</summary>
    public int IndexOf(string name)
    {
        var i = names.IndexOf(name);
        return i < 0 ? 0 : i;
    }

    /// <summary>A culling mask holding the given layers.</summary>
    public int Mask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            mask |= 1 << IndexOf(n);
        }

        return mask;
    }
}
