using Tessel;

namespace Tintrill.Items;

/// <summary>A tutorial caption shown in the level as world text.</summary>
public class TutorialGuide : Item, ISerializableItem
{
    public Stage? Stage { get; set; }

    public void Deserialize(string data)
    {
    }

    public string? Serialize() => "{}";

    public void OnStageReady()
    {
    }
}
