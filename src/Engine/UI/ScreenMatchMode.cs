namespace Engine.UI;

/// <summary>How a canvas scaler fits the reference resolution into the screen.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend between fitting the width and fitting the height.</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference area always fits; the canvas grows in the other direction.</summary>
    Expand,
}
