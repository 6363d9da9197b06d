using Engine.Core;

namespace Engine.Rendering;

/// <summary>Text in the world, placed around its transform by its alignment; sizes are world units (the line height).</summary>
public sealed class TextRenderer : Renderer
{
    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 0.5f;

    public float CharacterSpacing { get; set; }

    /// <summary>Line advance as a multiple of the line height.</summary>
    public float LineSpacing { get; set; } = 1.1f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public bool RichText { get; set; } = true;

    /// <summary>A warm outline around the glyphs, in world units (0 for none).</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = SpriteArt.Outline;

    public TextLayout Layout { get; } = new();

    /// <summary>Lays the text out now (measuring reflects the current text at once).</summary>
    public void ForceMeshUpdate() => Layout.Rebuild(Text, RichText, FontSize, CharacterSpacing, LineSpacing, MeasurerOf(Runtime));

    /// <summary>The laid-out text, rebuilt only when it changed.</summary>
    public TextLayout GetLayout()
    {
        Layout.Update(Text, RichText, FontSize, CharacterSpacing, LineSpacing, MeasurerOf(Runtime));
        return Layout;
    }

    public float PreferredWidth => GetLayout().Width;

    public float PreferredHeight => GetLayout().Height;

    internal static ITextMeasurer MeasurerOf(Runtime runtime) => runtime.GetService<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance;
}
