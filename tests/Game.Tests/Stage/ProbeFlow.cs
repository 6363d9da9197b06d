/*
 * Hooks of the flow append one line each to the journal of their runtime, so a test can compare
 * the order of calls as text.
 */
using Tessel;

namespace Game.Tests.Stage;

/// <summary>A flow that writes down its hooks.</summary>
internal sealed class ProbeFlow : Flow
{
    public override void OnInitialized() => Journal.Of(Runtime).Lines.Add("initialized");

    public override void OnItemSpawned(Item item) => Journal.Of(Runtime).Lines.Add($"spawned {item.Entity.Name}:{item.Id}");

    public override void OnDeserialized() => Journal.Of(Runtime).Lines.Add("deserialized");

    public override void OnReady() => Journal.Of(Runtime).Lines.Add("flow ready");
}
