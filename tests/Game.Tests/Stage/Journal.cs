using Engine.Core;

namespace Game.Tests.Stage;

/// <summary>What the probe flow and probe items heard, in order; one per runtime.</summary>
internal sealed class Journal
{
    public List<string> Lines { get; } = [];

    public static Journal Of(Runtime runtime)
    {
        var journal = runtime.GetService<Journal>();
        if (journal == null)
        {
            journal = new Journal();
            runtime.SetService(journal);
        }

        return journal;
    }
}
