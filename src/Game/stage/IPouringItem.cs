namespace Tessel;

/// <summary>A level item that pours: the flow opens it when the simulation starts and waits for it to run dry.</summary>
public interface IPouringItem
{
    /// <summary>Whether it still has something to pour (an endless one always has).</summary>
    bool HasWaterLeft { get; }

    /// <summary>Whether it never runs dry; such an item never holds the flow's quiet timer.</summary>
    bool IsEndless { get; }

    /// <summary>
    /// Whether it holds its water back until something in the level lets it go (a pipe's shut valve): it
    /// has water left, so the level has not run dry, but it never holds the quiet timer while it waits.
    /// </summary>
    bool IsWaiting => false;

    void Open();

    void Close();
}
