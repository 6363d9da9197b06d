namespace Tintrill.Kinds;

/// <summary>What the editor offers for a selected item.</summary>
[Flags]
public enum KindHandles
{
    None = 0,

    /// <summary>Dragged with the pointer.</summary>
    Move = 1,

    /// <summary>Turned by the rotate buttons.</summary>
    Turn = 2,

    /// <summary>Removed by Delete.</summary>
    Delete = 4,

    /// <summary>Shown with the selection ring.</summary>
    Ring = 8,

    /// <summary>A link handle: dragged onto another item, it links the two (or unlinks them).</summary>
    Link = 16,
}
