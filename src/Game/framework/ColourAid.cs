using Engine.Core;

namespace Ostra;

/// <summary>
/// The colour-blind aid's switch, one per runtime: the player's setting (services) turns it, pipes, cups
/// and water read it. It lives down here so that neither side names the other; off until turned on.
/// </summary>
public sealed class ColourAid
{
    private bool on;

    public static bool IsOn(Runtime? runtime) => runtime?.GetService<ColourAid>()?.on == true;

    public static void Set(Runtime runtime, bool on) => runtime.GetOrAddService<ColourAid>().on = on;
}
