using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Text laid out in the element's rectangle: size in canvas units, spacings, alignment, rich markup.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";

    public float FontSize { get; set; } = 36f;

    public float CharacterSpacing { get; set; }

    /// <summary>Line advance as a multiple of the line height.</summary>
    public float LineSpacing { get; set; } = 1.1f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public bool RichText { get; set; } = true;

    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = SpriteArt.Outline;

    public TextLayout Layout { get; } = new();

    /// <summary>Lays the text out now, so that measuring right after a change sees it.</summary>
    public void ForceMeshUpdate() => Layout.Rebuild(Value, RichText, FontSize, CharacterSpacing, LineSpacing, TextRenderer.MeasurerOf(Runtime));

    public TextLayout GetLayout()
    {
        Layout.Update(Value, RichText, FontSize, CharacterSpacing, LineSpacing, TextRenderer.MeasurerOf(Runtime));
        return Layout;
    }

    public float PreferredWidth => GetLayout().Width;

    public float PreferredHeight => GetLayout().Height;
}
