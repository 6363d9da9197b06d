namespace Tintrill.Kinds;

/// <summary>How an editor tool places an item.</summary>
public enum KindGesture
{
    /// <summary>No tool: the kind is not placed by hand (the metadata).</summary>
    None,

    /// <summary>Placed where the pointer is let go.</summary>
    Point,

    /// <summary>Placed along the outline the pointer draws, closed from its last point to its first.</summary>
    Outline,
}
