namespace Tintrill.Session;

/// <summary>Why an attempt at a level was lost, as the "Try again" moment tells it.</summary>
public enum LossReason
{
    None = 0,

    /// <summary>A cup fell out of the level.</summary>
    CupFell,

    /// <summary>Every pipe is empty and no drop is left.</summary>
    WaterRanOut,

    /// <summary>The water stood still with water of another colour in a cup.</summary>
    WrongColour,

    /// <summary>The water stood still and the cups are not full.</summary>
    NotFilled,
}
