using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Core;
using Tessel;

namespace Tintrill.Kinds;

/// <summary>
/// The water pieces' parameter handles: a point in the item's own frame (turned with it), and the item's
/// script line with payload numbers set from where the handle was let go, written by the kind itself.
/// </summary>
public static class PieceHandles
{
    /// <summary>A point of the item's own frame in the world.</summary>
    public static Vector2 At(StageRecord record, Vector2 local) => KindShapes.At(record) + WaterPieces.Turn(local, Transform.AngleZ(record.Rotation));

    /// <summary>A world point in the item's own frame.</summary>
    public static Vector2 Local(StageRecord record, Vector2 world) => WaterPieces.Turn(world - KindShapes.At(record), -Transform.AngleZ(record.Rotation));

    /// <summary>A length on the editor's twentieths, within what the payload may hold.</summary>
    public static float Snap(float v, float min, float max) => Math.Clamp(MathF.Round(v * 20f) / 20f, min, max);

    /// <summary>The number <paramref name="key"/> of the record's payload of <paramref name="kind"/>.</summary>
    public static float Number(ItemKind kind, StageRecord record, string key, float fallback) =>
        KindShapes.PayloadObject(record, kind.TypeKey!)[key] is JsonValue v && v.TryGetValue<float>(out var f) ? f : fallback;

    /// <summary>The record's script line with its payload's numbers set, as the kind writes it.</summary>
    public static string Line(ItemKind kind, StageRecord record, params (string Key, float Value)[] numbers)
    {
        var payload = KindShapes.PayloadObject(record, kind.TypeKey!);
        foreach (var (key, value) in numbers)
        {
            payload[key] = value;
        }

        var copy = new StageRecord { TemplateName = record.TemplateName, Id = record.Id, Position = record.Position, Rotation = record.Rotation, Scale = record.Scale };
        foreach (var p in record.Payloads)
        {
            copy.Payloads.Add(p.Key == kind.TypeKey ? new(p.Key, payload.ToJsonString()) : p);
        }

        return kind.Line(copy) ?? throw new InvalidOperationException($"{kind.Name} writes no line");
    }
}
