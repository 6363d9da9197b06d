using Tessel;

namespace Tintrill.Kinds;

/// <summary>A kind that writes a record of its own back as the level script's line that makes it.</summary>
public interface ILineWriter
{
    /// <summary>The script line of <paramref name="record"/>: its keyword, id, place, the options that differ from their defaults, its turn.</summary>
    string Line(StageRecord record);
}
