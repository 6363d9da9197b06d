using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Text laid out in the element's rectangle: size in canvas units, spacings, alignment, rich markup.</summary>
public sealed class Text : Graphic
{
    /// <summary>The share of its box's width a text grown by the text scale may take.</summary>
    public const float GrowthRoom = 0.9f;

    /// <summary>Texts grow by the text scale up to this size at most: larger ones (titles) read well as they are.</summary>
    public const float LargeSize = 48f;

    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";

    /// <summary>Size (the line height, in canvas units), spacings, alignment, markup and outline.</summary>
    public TextStyle Style { get; } = new(36f);

    public float FontSize { get => Style.FontSize; set => Style.FontSize = value; }

    public float CharacterSpacing { get => Style.CharacterSpacing; set => Style.CharacterSpacing = value; }

    public float LineSpacing { get => Style.LineSpacing; set => Style.LineSpacing = value; }

    public TextAlignment Alignment { get => Style.Alignment; set => Style.Alignment = value; }

    public bool RichText { get => Style.RichText; set => Style.RichText = value; }

    public float OutlineWidth { get => Style.OutlineWidth; set => Style.OutlineWidth = value; }

    public Color OutlineColor { get => Style.OutlineColor; set => Style.OutlineColor = value; }

    public TextLayout Layout { get; } = new();

    // What the shown size was worked out for; it is worked out again only when one of these changes.
    private string? fitText;
    private float fitFontSize;
    private float fitScale;
    private Vector2 fitBox;
    private ITextMeasurer? fitMeasurer;
    private float fitSize;

    /// <summary>
    /// The size the text is laid out and drawn at: <see cref="FontSize"/> times the interface's text scale
    /// (<see cref="UiSystem.TextScale"/>), but never past <see cref="LargeSize"/>, wider than
    /// <see cref="GrowthRoom"/> of its box or higher than the box; a text that has no such room at its own
    /// size keeps that size.
    /// </summary>
    public float ShownFontSize => ShownSize(TextRenderer.MeasurerOf(Runtime));

    /// <summary>Lays the text out now, so that measuring right after a change sees it.</summary>
    public void ForceMeshUpdate()
    {
        var measurer = TextRenderer.MeasurerOf(Runtime);
        Style.Rebuild(Layout, Value, ShownSize(measurer), measurer);
    }

    public TextLayout GetLayout()
    {
        var measurer = TextRenderer.MeasurerOf(Runtime);
        Style.Update(Layout, Value, ShownSize(measurer), measurer);
        return Layout;
    }

    public float PreferredWidth => GetLayout().Width;

    public float PreferredHeight => GetLayout().Height;

    private float ShownSize(ITextMeasurer measurer)
    {
        var scale = UiSystem.Of(Runtime).TextScale;
        if (!(scale > 1f))
        {
            return FontSize;
        }

        // A grown text keeps a tenth of its box's width free, so that it never runs into its neighbours.
        var box = RectTransform.Size * new Vector2(GrowthRoom, 1f);
        if (fitText == Value && fitFontSize == FontSize && fitScale == scale && fitBox == box && fitMeasurer == measurer)
        {
            return fitSize;
        }

        (fitText, fitFontSize, fitScale, fitBox, fitMeasurer) = (Value, FontSize, scale, box, measurer);
        fitSize = FontSize;
        Style.Update(Layout, Value, FontSize, measurer);
        if (box.X <= 0f || box.Y <= 0f || Layout.Width <= 0f || Layout.Height <= 0f || Layout.Width > box.X || Layout.Height > box.Y)
        {
            return fitSize;
        }

        // Widths grow nearly in step with the size; a few steps down settle what the rounding of glyphs adds.
        var grow = MathF.Min(MathF.Min(scale, MathF.Max(1f, LargeSize / FontSize)), MathF.Min(box.X / Layout.Width, box.Y / Layout.Height));
        for (var step = 0; step < 8 && grow > 1f; step++, grow *= 0.97f)
        {
            Style.Update(Layout, Value, FontSize * grow, measurer);
            if (Layout.Width <= box.X && Layout.Height <= box.Y)
            {
                fitSize = FontSize * grow;
                break;
            }
        }

        return fitSize;
    }
}
