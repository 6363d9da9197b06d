using Engine.Core;

namespace Engine.Rendering;

/// <summary>A stretch of text with one look: colour (null = the component's), size factor, bold, italic.</summary>
public readonly record struct TextRun(string Text, Color? Color, float? Size, bool Bold, bool Italic);
