namespace Engine.Core;

/// <summary>
/// The order of one frame, as <see cref="Runtime.Step"/> runs it. Every phase is one commented block there.
/// </summary>
public enum FramePhase
{
    /// <summary>1. The pointer's raw state becomes this frame's down, held and up.</summary>
    Input = 1,

    /// <summary>2. Scene unloads started before this frame finish; their operations report done.</summary>
    SceneOperations,

    /// <summary>3. Components created since the last frame run Start, before any per-frame callback of theirs.</summary>
    Start,

    /// <summary>4. Zero or more fixed steps: FixedUpdate, the physics step, transform sync, trigger callbacks.</summary>
    FixedSteps,

    /// <summary>5. Update of every active, enabled, started component.</summary>
    Update,

    /// <summary>6. Routines whose waits are over resume.</summary>
    Routines,

    /// <summary>7. Tweens and sequences advance on the scaled and the real clock.</summary>
    Tweens,

    /// <summary>8. LateUpdate of every active, enabled, started component.</summary>
    LateUpdate,

    /// <summary>9. The backend draws the world and the canvases (skipped headless).</summary>
    Draw,

    /// <summary>10. Routines waiting for the end of the frame resume.</summary>
    EndOfFrame,

    /// <summary>11. Entities and components destroyed during the frame go.</summary>
    Destruction,
}
