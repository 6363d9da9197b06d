using Engine.Core;

namespace Engine.Tweening;

/// <summary>Runs the live tweens and sequences of one game, once per frame after the routines.</summary>
public sealed class TweenManager
{
    internal TweenManager(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    internal void Update(float deltaSeconds, float unscaledDeltaSeconds)
    {
    }
}
