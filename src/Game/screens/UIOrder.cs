using Engine.Core;

namespace Ostra;

/// <summary>Puts its UI element at a fixed place among its siblings when created (later siblings draw over earlier ones).</summary>
public sealed class UIOrder : Component
{
    public int Index { get; set; }

    protected override void Awake() => Transform.SiblingIndex = Index;
}
