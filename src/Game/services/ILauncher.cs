using Engine.Core;

namespace Tintrill.Services;

/// <summary>One start-up step of the launch sequence.</summary>
public interface ILauncher
{
    /// <summary>Starts the step; the host is the launcher's own object, which lives for the whole run.</summary>
    void Launch(Entity host);

    /// <summary>0 at the start, 1 when done (more also counts as done).</summary>
    float GetProgress();
}
