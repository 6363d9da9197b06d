/*
 * Selects the accessor pair and Vector4 components a ValueTween uses.
 */
namespace Engine.Tweening;

internal enum ValueKind
{
    Float,
    Vector2,
    Vector3,
    Color,
}
