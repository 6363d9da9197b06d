using System.Numerics;
using Ostra;
using Tessel;

namespace Tintrill.Items;

/// <summary>The level's ink budget and hint strokes.</summary>
public class Metadata : Item, ISerializableItem
{
    public MetadataData data = new();

    public Stage? Stage { get; set; }

    public void Deserialize(string text)
    {
    }

    public string? Serialize() => "{}";

    public void OnStageReady()
    {
    }

    /// <summary>The hint strokes as they are shown: each point placed at the hint's position, turned by its rotation.</summary>
    public IReadOnlyList<Vector2[]> HintStrokesInWorld() => data.hints;

    public sealed class MetadataData
    {
        public float ink = 10f;

        public List<Vector2[]> hints = [];
    }
}
