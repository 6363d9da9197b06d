using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Many copies of one sprite, each centred on a point of its own, in one packed array drawn in its order:
/// what a thousand sprite renderers would draw, without a transform, a renderer or a matrix for each. A
/// copy with a trail is stretched along it, trailing behind (as <see cref="SpriteRenderer.MotionStretch"/>
/// draws a sprite that moved), and a little narrower across it. Whoever fills the array raises
/// <see cref="ContentVersion"/> when what it holds changed, so that a backend may keep a picture of it.
/// </summary>
public sealed class SpriteCloud : Renderer
{
    /// <summary>How much narrower a stretched copy is across its trail.</summary>
    public const float StretchedWidth = 0.92f;

    private Item[] items = new Item[64];
    private string? sprite;

    public string? Sprite
    {
        get => sprite;
        set => SetLook(ref sprite, value);
    }

    /// <summary>Copies in the array.</summary>
    public int Count { get; private set; }

    /// <summary>The copies, in drawing order.</summary>
    public ReadOnlySpan<Item> Items => items.AsSpan(0, Count);

    /// <summary>The copies to be written in place; <see cref="Resize"/> first.</summary>
    public Span<Item> Writable => items.AsSpan(0, Count);

    /// <summary>Rises each time the filler says the copies changed.</summary>
    public long ContentVersion { get; private set; }

    /// <summary>The largest half size and trail length among the copies, as the filler last gave them.</summary>
    public (float HalfSize, float Trail) Largest { get; private set; }

    /// <summary>Sets how many copies there are, keeping the first ones; the array grows and never shrinks.</summary>
    public void Resize(int count)
    {
        if (count > items.Length)
        {
            Array.Resize(ref items, Math.Max(count, items.Length * 2));
        }

        Count = count;
    }

    /// <summary>Marks the copies as changed since the last time, with the largest half size and trail among them.</summary>
    public void Changed(float largestHalfSize, float largestTrail)
    {
        ContentVersion++;
        Largest = (largestHalfSize, largestTrail);
    }

    /// <summary>A colour in bytes, rounded as the backend rounds a renderer's colour.</summary>
    public static uint Pack(Color c)
    {
        static uint Byte(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return Byte(c.R) | (Byte(c.G) << 8) | (Byte(c.B) << 16) | (Byte(c.A) << 24);
    }

    /// <summary>
    /// One copy: its centre in the world, half its side (it is square), the way and length it trails behind
    /// (zero: drawn as it is) and its colour in bytes, red lowest (<see cref="Pack"/>).
    /// </summary>
    public struct Item
    {
        public Vector2 Position;
        public float HalfSize;
        public Vector2 Trail;
        public uint Color;
    }
}
