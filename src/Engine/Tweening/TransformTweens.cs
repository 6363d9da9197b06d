using System.Numerics;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>Tweens of a transform's placement; each has the transform as its target.</summary>
public static class TransformTweens
{
    private static readonly Func<object?, Vector3> GetLocalScale = static o => ((Transform)o!).LocalScale;
    private static readonly Action<object?, Vector3> SetLocalScale = static (o, v) => ((Transform)o!).LocalScale = v;
    private static readonly Func<object?, Vector3> GetPosition = static o => ((Transform)o!).Position;
    private static readonly Action<object?, Vector3> SetPosition = static (o, v) => ((Transform)o!).Position = v;
    private static readonly Func<object?, Vector3> GetLocalPosition = static o => ((Transform)o!).LocalPosition;
    private static readonly Action<object?, Vector3> SetLocalPosition = static (o, v) => ((Transform)o!).LocalPosition = v;
    private static readonly Func<object?, float> GetLocalEulerZ = static o => ((Transform)o!).LocalEulerZ;
    private static readonly Action<object?, float> SetLocalEulerZ = static (o, v) => ((Transform)o!).LocalEulerZ = v;

    /// <summary>Local scale to a vector.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 end, float duration) =>
        Tweens(transform).To(transform, GetLocalScale, SetLocalScale, end, duration);

    /// <summary>Local scale to a uniform factor.</summary>
    public static Tween TweenScale(this Transform transform, float end, float duration) =>
        TweenScale(transform, new Vector3(end), duration);

    /// <summary>World position.</summary>
    public static Tween TweenPosition(this Transform transform, Vector3 end, float duration) =>
        Tweens(transform).To(transform, GetPosition, SetPosition, end, duration);

    public static Tween TweenLocalPosition(this Transform transform, Vector3 end, float duration) =>
        Tweens(transform).To(transform, GetLocalPosition, SetLocalPosition, end, duration);

    /// <summary>Local rotation about z, in degrees (no wrapping: 0 to 360 turns a full circle).</summary>
    public static Tween TweenLocalEulerZ(this Transform transform, float end, float duration) =>
        Tweens(transform).To(transform, GetLocalEulerZ, SetLocalEulerZ, end, duration);

    /// <summary>Punches the local scale by <paramref name="punch"/> and back; it ends exactly at the scale it started from.</summary>
    public static Tween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens(transform).Punch(transform, GetLocalScale, SetLocalScale, punch, duration, vibrato, elasticity);

    public static Tween PunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens(transform).Punch(transform, GetLocalPosition, SetLocalPosition, punch, duration, vibrato, elasticity);

    /// <summary>Kills every tween of this transform; with <paramref name="complete"/> they first jump to their ends.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Tweens(transform).Kill(transform, complete);

    private static TweenManager Tweens(Transform transform) => transform.Entity.Runtime.Tweens;
}
