using System.Numerics;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>What a kind's editor tool may ask of the level being edited; the editor's model implements it.</summary>
public interface IKindEditing
{
    IReadOnlyList<StageRecord> Records { get; }

    /// <summary>Whether placements snap to the grid.</summary>
    bool Snap { get; }

    /// <summary>The grid's step in world units.</summary>
    float GridStep { get; }

    /// <summary>The palette's colour name.</summary>
    string Colour { get; }

    /// <summary>The palette's drop count (−1 endless).</summary>
    int PipeCount { get; }

    /// <summary>The palette's caption text, with its line breaks.</summary>
    string CaptionText { get; }

    /// <summary>A world point on the grid (when the grid is on) and inside the world box every window shows.</summary>
    Vector2 Snapped(Vector2 world);

    /// <summary>The first id "PREFIX-N" no record has.</summary>
    string NextId(string prefix);

    /// <summary>Adds the item of one script line before the metadata and selects it.</summary>
    void Add(string scriptLine);

    /// <summary>Puts the item of one script line in place of the record at <paramref name="index"/>, or first when it is −1.</summary>
    void Put(int index, string scriptLine);

    /// <summary>Tells the author something: a text id of the table.</summary>
    void Tell(string textId);
}
