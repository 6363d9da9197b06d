using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// The 32 physics layers of a world: names by index and masks of them. "Default" (0), "Ignore Raycast" (2)
/// and "Water" (4) exist from the start; a game names more with <see cref="SetName"/>.
/// </summary>
public sealed class PhysicsLayers
{
    public const int Count = 32;

    public const int Default = 0;

    public const int IgnoreRaycast = 2;

    public const int Water = 4;

    /// <summary>A mask of every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>What queries look at unless told otherwise: every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    private readonly string[] names = new string[Count];

    internal PhysicsLayers()
    {
        Array.Fill(names, string.Empty);
        names[Default] = "Default";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
    }

    /// <summary>The layer's name, or "" for an unnamed or out-of-range layer.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < Count ? names[layer] : string.Empty;

    /// <summary>The index of the named layer, or −1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        for (var i = 0; i < Count; i++)
        {
            if (names[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Names a layer; an empty name frees it.</summary>
    public void SetName(int layer, string name)
    {
        if (layer is < 0 or >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"physics layers run from 0 to {Count - 1}");
        }

        names[layer] = name ?? string.Empty;
    }

    /// <summary>The mask of the named layers; an unknown name is logged and adds nothing.</summary>
    public int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer < 0)
            {
                Log.Warning($"Unknown physics layer \"{name}\"");
                continue;
            }

            mask |= 1 << layer;
        }

        return mask;
    }

    public static int MaskOf(int layer) => layer is >= 0 and < Count ? 1 << layer : 0;
}
