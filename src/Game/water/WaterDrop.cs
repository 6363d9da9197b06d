using Engine.Core;

namespace Tintrill;

/// <summary>One small simulated body of coloured water.</summary>
public class WaterDrop : Component
{
    private static int count;

    /// <summary>Drops currently enabled, over the whole run.</summary>
    public static int Count => count;

    /// <summary>Position of the drop's colour in the colour template; -1 matches nothing.</summary>
    public int ColorIndex { get; set; }

    protected override void OnEnable() => count++;

    protected override void OnDisable() => count--;
}
