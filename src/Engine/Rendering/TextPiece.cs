using Engine.Core;

namespace Engine.Rendering;

/// <summary>A laid-out stretch of text: its top-left corner relative to the block's top left (y grows downward), in text units.</summary>
public readonly record struct TextPiece(string Text, Color? Color, float Size, bool Bold, bool Italic, float X, float Y, float Width);
