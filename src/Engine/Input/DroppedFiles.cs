using Engine.Core;

namespace Engine.Input;

/// <summary>
/// Files dropped on the window, in the order dropped, until the game takes them: the desktop backend
/// feeds the paths it is told of between frames, tests feed their own. One per runtime.
/// </summary>
public sealed class DroppedFiles
{
    private readonly Queue<string> paths = new();

    public static DroppedFiles Of(Runtime runtime) => runtime.GetOrAddService<DroppedFiles>();

    /// <summary>How many dropped paths wait to be taken.</summary>
    public int Count => paths.Count;

    public void Feed(string path) => paths.Enqueue(path);

    /// <summary>The next dropped path, or false when none waits.</summary>
    public bool TryTake(out string path) => paths.TryDequeue(out path!);
}
