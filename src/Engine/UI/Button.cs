namespace Engine.UI;

/// <summary>A control that runs its click handlers when pressed and released over it.</summary>
public class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    protected override void OnReleased(bool inside)
    {
        if (inside && IsInteractable)
        {
            OnClick.Invoke();
        }
    }
}
