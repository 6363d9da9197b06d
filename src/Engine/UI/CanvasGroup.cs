using Engine.Core;

namespace Engine.UI;

/// <summary>Fades a whole subtree and switches its input: alpha, whether it takes pointer hits, whether its controls react.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    public bool BlocksRaycasts { get; set; } = true;

    public bool Interactable { get; set; } = true;
}
