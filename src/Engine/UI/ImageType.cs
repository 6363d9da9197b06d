namespace Engine.UI;

/// <summary>How an image covers its rectangle: whole, or filled horizontally from the left up to its fill amount.</summary>
public enum ImageType
{
    Simple,
    FilledHorizontal,
}
