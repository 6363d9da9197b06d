using Tessel;

namespace Tintrill.Items;

/// <summary>A cup with a face that smiles once it holds water of its own colour.</summary>
public class Glass : Item, ISerializableItem
{
    public Stage? Stage { get; set; }

    public bool IsSmiling { get; protected set; }

    /// <summary>Share of the sample points holding water, 0..1.</summary>
    public float Volume { get; protected set; }

    /// <summary>Whether the cup's body still takes part in the simulation (false once it fell out).</summary>
    public bool IsSimulated { get; protected set; } = true;

    public SleepStart? SleepStart => GetComponent<SleepStart>();

    public void Deserialize(string data)
    {
    }

    public string? Serialize() => "{}";

    public void OnStageReady()
    {
    }
}
