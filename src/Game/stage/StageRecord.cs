using System.Numerics;

namespace Tessel;

/// <summary>One item record of a level document, as read or about to be written.</summary>
public sealed class StageRecord
{
    public string TemplateName { get; set; } = "";

    public string Id { get; set; } = "";

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>Component type key and payload text, in document order; a key occurs at most once.</summary>
    public List<KeyValuePair<string, string>> Payloads { get; } = [];

    /// <summary>Byte offset of the record's first byte in its document (0 for records not read from one).</summary>
    public long Offset { get; set; }
}
