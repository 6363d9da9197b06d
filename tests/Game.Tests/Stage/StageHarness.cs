/*
 * Builds a headless runtime, registers the item templates and then creates a stage bound to its
 * flow, ready for Read. Stages made by NewStage share the runtime and so the journal behind Heard.
 */
using Engine.Core;
using Tessel;

namespace Game.Tests.Stage;

/// <summary>A headless game with a stage bound to a probe flow and probe item templates.</summary>
internal sealed class StageHarness
{
    public static readonly string[] Templates = ["Glass", "Block"];

    public StageHarness()
    {
        Host = new HeadlessHost();
        foreach (var name in Templates)
        {
            Runtime.Assets.RegisterTemplate("Items/" + name, e =>
            {
                e.AddComponent<ProbeItem>();
                e.AddComponent<Marker>();
            });
        }

        Stage = NewStage();
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Tessel.Stage Stage { get; private set; }

    public List<string> Heard => Journal.Of(Runtime).Lines;

    /// <summary>
    /// Also makes the new stage the current one, which Read and Children then use.
    /// </summary>
    public Tessel.Stage NewStage()
    {
        var flow = Runtime.CreateEntity("flow").AddComponent<ProbeFlow>();
        Stage = Runtime.CreateEntity("Stage").AddComponent<Tessel.Stage>();
        Stage.Initialize(flow);
        return Stage;
    }

    /// <summary>
    /// Returns null when no template has the name, and leaves it to the stage to report that.
    /// </summary>
    public Item? Instantiate(string template, Transform parent) =>
        Runtime.Assets.Instantiate("Items/" + template, parent)?.GetComponent<Item>();

    public void Read(byte[] document) => Stage.Deserialize(document, Instantiate);

    public IReadOnlyList<Transform> Children => Stage.Transform.Children;
}
