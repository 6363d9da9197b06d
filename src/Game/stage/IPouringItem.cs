namespace Tessel;

/// <summary>A level item that pours: the flow opens it when the simulation starts and waits for it to run dry.</summary>
public interface IPouringItem
{
    /// <summary>Whether it still has something to pour (an endless one always has).</summary>
    bool HasWaterLeft { get; }

    /// <summary>Whether it never runs dry; such an item never holds the flow's quiet timer.</summary>
    bool IsEndless { get; }

    void Open();

    void Close();
}
