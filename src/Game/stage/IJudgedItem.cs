namespace Tessel;

/// <summary>A level item the flow judges the level by: all of them smiling wins, one that falls loses.</summary>
public interface IJudgedItem
{
    /// <summary>Whether it is still in play (a cup knocked out of the world is not).</summary>
    bool IsSimulated { get; }

    bool IsSmiling { get; }

    /// <summary>How full it is, 0..1; a change holds the flow's quiet timer.</summary>
    float Volume { get; }

    /// <summary>Whether water it does not want is in it, for the reason of a loss.</summary>
    bool HasWrongWater { get; }

    /// <summary>The simulation starts: it wakes.</summary>
    void StartSimulating();
}
