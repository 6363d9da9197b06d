namespace Engine.Core;

/// <summary>
/// The system's clipboard as the game sees it: the desktop backend sets its own as a runtime service
/// (<c>runtime.SetService&lt;IClipboard&gt;</c>); a headless run gets a <see cref="MemoryClipboard"/> on first use.
/// </summary>
public interface IClipboard
{
    /// <summary>The clipboard's text ("" when it holds none).</summary>
    string GetText();

    void SetText(string text);

    /// <summary>The clipboard of a game: the backend's, else one in memory made on first use.</summary>
    static IClipboard Of(Runtime runtime)
    {
        if (runtime.GetService<IClipboard>() is { } clipboard)
        {
            return clipboard;
        }

        var memory = new MemoryClipboard();
        runtime.SetService<IClipboard>(memory);
        return memory;
    }
}
