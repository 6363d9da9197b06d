namespace Tessel;

/// <summary>A level item held still until the simulation starts (a loose ball or crate): the flow frees it with the cups.</summary>
public interface IStartingItem
{
    void StartSimulating();
}
