namespace Tessel;

/// <summary>A level item a switch sets going when it trips: a gate opens, a pipe's valve lets its water go.</summary>
public interface ISwitchedItem
{
    /// <summary>Whether it has been set going (it stays so).</summary>
    bool IsSwitchedOn { get; }

    void SwitchOn();
}
