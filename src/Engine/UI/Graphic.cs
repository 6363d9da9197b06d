using Engine.Core;

namespace Engine.UI;

/// <summary>Base of what a canvas draws: a colour, and whether the element takes pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Takes pointer hits (and so hides what is beneath from the pointer).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Tint set by a control on this graphic (pressed, disabled); multiplies <see cref="Color"/>.</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? Entity.AddComponent<RectTransform>();

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() == null)
        {
            Entity.AddComponent<RectTransform>();
        }
    }
}
