using Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The window's clipboard through raylib (the window must be open).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => RL.GetClipboardText_() ?? "";

    public void SetText(string text) => RL.SetClipboardText(text ?? "");
}
