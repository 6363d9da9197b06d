using Engine.Core;

namespace Engine.Rendering;

/// <summary>Text in the world, placed around its transform by its alignment; sizes are world units (the line height).</summary>
public sealed class TextRenderer : Renderer
{
    public string Text { get; set; } = "";

    /// <summary>Size (the line height, in world units), spacings, alignment, markup and outline.</summary>
    public TextStyle Style { get; } = new(0.5f);

    public float FontSize { get => Style.FontSize; set => Style.FontSize = value; }

    public float CharacterSpacing { get => Style.CharacterSpacing; set => Style.CharacterSpacing = value; }

    public float LineSpacing { get => Style.LineSpacing; set => Style.LineSpacing = value; }

    public TextAlignment Alignment { get => Style.Alignment; set => Style.Alignment = value; }

    public bool RichText { get => Style.RichText; set => Style.RichText = value; }

    public float OutlineWidth { get => Style.OutlineWidth; set => Style.OutlineWidth = value; }

    public Color OutlineColor { get => Style.OutlineColor; set => Style.OutlineColor = value; }

    public TextLayout Layout { get; } = new();

    /// <summary>Lays the text out now (measuring reflects the current text at once).</summary>
    public void ForceMeshUpdate() => Style.Rebuild(Layout, Text, FontSize, MeasurerOf(Runtime));

    /// <summary>The laid-out text, rebuilt only when it changed.</summary>
    public TextLayout GetLayout()
    {
        Style.Update(Layout, Text, FontSize, MeasurerOf(Runtime));
        return Layout;
    }

    public float PreferredWidth => GetLayout().Width;

    public float PreferredHeight => GetLayout().Height;

    internal static ITextMeasurer MeasurerOf(Runtime runtime) => runtime.GetService<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance;
}
