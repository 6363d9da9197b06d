namespace Engine.Rendering;

/// <summary>Horizontal and vertical placement of text in its box or around its anchor.</summary>
public enum TextAlignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}
