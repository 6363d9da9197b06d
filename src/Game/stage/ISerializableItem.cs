namespace Tessel;

/// <summary>An item component that carries a text payload in the level document.</summary>
public interface ISerializableItem
{
    /// <summary>The stage that owns the component; set before the payload is handed over.</summary>
    Stage? Stage { get; set; }

    /// <summary>Takes the payload text.</summary>
    void Deserialize(string data);

    /// <summary>The payload text; null or empty when the component has nothing to store.</summary>
    string? Serialize();

    /// <summary>The stage and all its items are in place.</summary>
    void OnStageReady();

    void OnValidate();
}
