namespace Tessel;

/// <summary>
/// A level item that moves by itself or under the water (a seesaw, a wheel, a platform, a loose ball or crate): it holds still
/// while the player draws and starts moving when the simulation starts, as the cups wake then.
/// </summary>
public interface IMovingItem
{
    /// <summary>Whether it moves now.</summary>
    bool IsMoving { get; }

    /// <summary>The simulation starts: it moves from now on.</summary>
    void StartMoving();
}
