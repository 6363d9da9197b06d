using System.Globalization;
using Tintrill.Drawing;
using Tintrill.Items;
using Tintrill.Water;

namespace Tintrill.Shell;

/// <summary>
/// A played level's state as one value: FNV-1a over the exact bits of every drop's position and colour and
/// every line's pose (stable across processes, unlike HashCode), then what the caller adds. The played-level
/// tests pin it and a replay keeps it, so a replay played again can say whether it ended the same.
/// </summary>
public static class PlayedStateHash
{
    /// <summary>The hash (16 hex digits), the drops (and how many of them mixed) and the lines it took in.</summary>
    public static (string Hash, int Drops, int Mixed, int Lines) Of(Action<Action<float>>? extra = null)
    {
        var hash = 14695981039346656037UL;
        void Add(float f) => hash = (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;

        var drops = 0;
        var mixed = 0;
        foreach (var child in PipeMix.WaterContainer?.Children ?? [])
        {
            if (child.Entity.ActiveInHierarchy && child.Entity.GetComponent<WaterDrop>() is { } drop)
            {
                drops++;
                mixed += drop.IsMixed ? 1 : 0;
                Add(child.Position.X);
                Add(child.Position.Y);
                Add(drop.ColorIndex);
                Add(drop.Color.R);
                Add(drop.Color.G);
                Add(drop.Color.B);
                Add(drop.Color.A);
            }
        }

        var lines = 0;
        foreach (var line in DrawController.Instance?.Lines ?? [])
        {
            if (line.IsAlive)
            {
                lines++;
                Add(line.Transform.Position.X);
                Add(line.Transform.Position.Y);
                Add(line.Transform.EulerZ);
            }
        }

        extra?.Invoke(Add);
        return (hash.ToString("x16", CultureInfo.InvariantCulture), drops, mixed, lines);
    }
}
