using Engine.Core;
using Tintrill.Shell;

namespace Tintrill.Fuzz;

/// <summary>
/// One headless game with the game's content and application scene, made once per process and reused by
/// every input: making it takes far longer than reading a level. Exceptions in components' callbacks are
/// rethrown, so an item that a payload broke surfaces as a finding instead of a line in the log.
/// </summary>
internal static class GameHost
{
    private static HeadlessHost? host;

    public static HeadlessHost Host
    {
        get
        {
            if (host == null)
            {
                var made = new HeadlessHost();
                made.Runtime.RethrowCallbackExceptions = true;
                ApplicationScene.BuildHeadless(made.Runtime);
                made.RunFrames(1);
                host = made;
            }

            // The runtime of the calling flow: a test may call from another flow than the one that made it.
            host.Runtime.MakeCurrent();
            return host;
        }
    }

    public static Runtime Runtime => Host.Runtime;
}
