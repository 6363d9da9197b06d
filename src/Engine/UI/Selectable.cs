using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Base of controls: interactable flag, tints of its target graphic, and the pointer calls the UI system makes.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by state; the graphic on the same entity when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;

    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed { get; private set; }

    /// <summary>Interactable itself and under no group that switched interaction off.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled)
            {
                return false;
            }

            for (var t = Transform; t != null; t = t.Parent)
            {
                var g = t.Entity.GetComponent<CanvasGroup>();
                if (g != null && g.IsActiveAndEnabled && !g.Interactable)
                {
                    return false;
                }
            }

            return true;
        }
    }

    internal void PointerDown(Vector2 canvasPoint)
    {
        IsPressed = true;
        OnPressed(canvasPoint);
    }

    internal void PointerDrag(Vector2 canvasPoint) => OnDragged(canvasPoint);

    internal void PointerUp(bool inside)
    {
        IsPressed = false;
        OnReleased(inside);
    }

    protected virtual void OnPressed(Vector2 canvasPoint)
    {
    }

    protected virtual void OnDragged(Vector2 canvasPoint)
    {
    }

    protected virtual void OnReleased(bool inside)
    {
    }

    protected override void Start() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void LateUpdate()
    {
        if (TargetGraphic != null)
        {
            TargetGraphic.Tint = !IsInteractable ? DisabledTint : IsPressed ? PressedTint : NormalTint;
        }
    }

    protected override void OnDisable() => IsPressed = false;
}
