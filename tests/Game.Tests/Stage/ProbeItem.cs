/*
 * Keeps the payload it was given and records its calls in the journal of its runtime, for tests to
 * compare.
 */
using System.Text.Json;
using Tessel;

namespace Game.Tests.Stage;

/// <summary>A level item with a small JSON payload that writes down what it hears.</summary>
internal sealed class ProbeItem : Item, ISerializableItem
{
    public Tessel.Stage? Stage { get; set; }

    public Data? Payload { get; set; }

    public void Deserialize(string data)
    {
        // The payload is set before the line is written, so a JSON null or a parse error throws
        // and leaves no line.
        Payload = JsonSerializer.Deserialize<Data>(data) ?? throw new JsonException("null payload");
        Journal.Of(Runtime).Lines.Add($"payload {Entity.Name}:{Id}");
    }

    public string? Serialize() => Payload == null ? null : JsonSerializer.Serialize(Payload);

    public void OnStageReady() => Journal.Of(Runtime).Lines.Add($"ready {Entity.Name}:{Id}");

    internal sealed record Data(float value, string label);
}
