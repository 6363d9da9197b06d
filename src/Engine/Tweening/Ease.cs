namespace Engine.Tweening;

/// <summary>The shape of a tween's progress over its duration.</summary>
public enum Ease
{
    /// <summary>What a tween uses when no ease is set: <see cref="OutQuad"/>.</summary>
    Default,
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,

    /// <summary>Overshoots past the end by about 10 % and settles back, ending at exactly 1.</summary>
    OutBack,
    OutQuint,
}
