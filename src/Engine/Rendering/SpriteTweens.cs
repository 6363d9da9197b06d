/*
 * Starts tweens on a sprite's whole colour or its alpha alone, run by the tween manager of the
 * sprite's own runtime.
 */
using Engine.Core;
using Engine.Tweening;

namespace Engine.Rendering;

/// <summary>Tweens of a sprite's colour; each has the sprite as its target.</summary>
public static class SpriteTweens
{
    /// <summary>
    /// The sprite comes in as an argument, so one static delegate serves every tween without a
    /// capture.
    /// </summary>
    private static readonly Func<object?, float> GetAlpha = static o => ((SpriteRenderer)o!).Color.A;
    /// <summary>
    /// Reads the current colour at each step, so a change of hue made meanwhile is kept.
    /// </summary>
    private static readonly Action<object?, float> SetAlpha = static (o, v) => ((SpriteRenderer)o!).Color = ((SpriteRenderer)o!).Color.WithAlpha(v);
    private static readonly Func<object?, Color> GetColor = static o => ((SpriteRenderer)o!).Color;
    private static readonly Action<object?, Color> SetColor = static (o, v) => ((SpriteRenderer)o!).Color = v;

    public static Tween TweenAlpha(this SpriteRenderer sprite, float end, float duration) => sprite.Entity.Runtime.Tweens.To(sprite, GetAlpha, SetAlpha, end, duration);

    public static Tween TweenColor(this SpriteRenderer sprite, Color end, float duration) => sprite.Entity.Runtime.Tweens.To(sprite, GetColor, SetColor, end, duration);
}
