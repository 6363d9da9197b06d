using Tessel;

namespace Tintrill.Items;

/// <summary>A level item that pours water of one colour once opened.</summary>
public class PipeMix : Item, ISerializableItem
{
    private bool isOpened;
    private int waterCount = -1;

    public Stage? Stage { get; set; }

    /// <summary>Drops still to pour; −1 for an endless supply.</summary>
    public int WaterCount => waterCount;

    public bool IsOpened => isOpened;

    public void Open() => isOpened = true;

    public void Close() => isOpened = false;

    /// <summary>Returns every drop to its pool.</summary>
    public static void ClearWaters()
    {
    }

    public void Deserialize(string data)
    {
    }

    public string? Serialize() => "{}";

    public void OnStageReady()
    {
    }
}
