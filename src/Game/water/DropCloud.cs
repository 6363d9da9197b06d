using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Tintrill.Water;

/// <summary>
/// How the drops are drawn: one <see cref="SpriteCloud"/> on the sorting layer "Water" that holds every
/// shown drop's centre, size, trail and colour in one packed array, refilled after the frame's updates
/// whenever a drawer is there (headless, it stays as it is).
/// A drop's own sprite renderer stays off and only holds its look (colour, sorting order, stretch), so
/// the drawer meets one renderer for all the water instead of one per drop. The array keeps the order
/// the drops' sprites would draw in (sorting order, then the order they were shown in), and a drop's
/// trail is the way it moved since the frame before, stretched as its sprite says.
/// </summary>
public sealed class DropCloud : Component
{
    private SpriteCloud? cloud;
    private WaterState? state;
    private int frame;

    /// <summary>The renderer the drops are drawn by.</summary>
    public SpriteCloud? Cloud => cloud;

    protected override void Awake()
    {
        // The state itself, not WaterState.Of: that makes the cloud, which is being made.
        state = Runtime.GetOrAddService<WaterState>();
        cloud = Entity.AddComponent<SpriteCloud>();
        cloud.Sprite = SpriteArt.SoftCircle;
        cloud.SortingLayerName = "Water";
    }

    // Headless nothing draws: the array would be filled for no one, every frame a drop moves.
    protected override void LateUpdate()
    {
        if (!Runtime.IsHeadless)
        {
            Fill();
        }
    }

    /// <summary>Writes the shown drops into the cloud, raising its version only when something differs from the last frame.</summary>
    internal void Fill()
    {
        if (cloud == null || state == null)
        {
            return;
        }

        frame++;
        var drops = state.ShownDrops;
        var reordered = SortByDrawOrder(drops);
        var count = 0;
        for (var i = 0; i < drops.Count; i++)
        {
            count += Shows(drops[i]) ? 1 : 0;
        }

        var changed = reordered || count != cloud.Count;
        cloud.Resize(count);
        var items = cloud.Writable;
        var largestHalf = 0f;
        var largestTrail = 0f;
        Transform? lastParent = null;
        var parentIsIdentity = true;
        var k = 0;
        for (var i = 0; i < drops.Count; i++)
        {
            var drop = drops[i];
            if (!Shows(drop))
            {
                continue;
            }

            var sprite = drop.SpriteRendererColor!;
            // Drops live in one container that stays put: their own position and scale are the world's then.
            var transform = drop.Transform;
            var parent = transform.Parent;
            if (parent != lastParent)
            {
                lastParent = parent;
                parentIsIdentity = parent == null || parent.LocalToWorld.IsIdentity;
            }

            Vector2 at;
            float scale;
            if (parentIsIdentity)
            {
                var local = transform.LocalPosition;
                at = new Vector2(local.X, local.Y);
                scale = transform.LocalScale.X;
            }
            else
            {
                at = transform.Position2D;
                scale = transform.LossyScale.X;
            }

            var trail = Vector2.Zero;
            if (sprite.MotionStretch > 0 && drop.ShownFrame == frame - 1)
            {
                var moved = at - drop.ShownAt;
                var distance = moved.Length();
                var stretch = MathF.Min(distance * sprite.MotionStretch, sprite.MaxMotionStretch);
                if (stretch >= 0.01f)
                {
                    trail = moved / distance * stretch;
                    largestTrail = MathF.Max(largestTrail, stretch);
                }
            }

            drop.ShownAt = at;
            drop.ShownFrame = frame;
            var item = new SpriteCloud.Item
            {
                Position = at,
                HalfSize = sprite.Size.X * scale * 0.5f,
                Trail = trail,
                Color = SpriteCloud.Pack(sprite.Color),
            };
            largestHalf = MathF.Max(largestHalf, item.HalfSize);
            ref var slot = ref items[k++];
            if (!changed && (slot.Position != item.Position || slot.HalfSize != item.HalfSize || slot.Trail != item.Trail || slot.Color != item.Color))
            {
                changed = true;
            }

            slot = item;
        }

        if (changed)
        {
            cloud.Changed(largestHalf, largestTrail);
        }
    }

    /// <summary>A drop with a look, not on its way out (one destroyed this frame is still enabled until its destruction).</summary>
    private static bool Shows(WaterDrop drop) => drop.SpriteRendererColor != null && drop.IsActiveAndEnabled;

    /// <summary>Puts the drops in their sprites' drawing order (nearly always already so); whether any moved.</summary>
    private static bool SortByDrawOrder(List<WaterDrop> drops)
    {
        var moved = false;
        for (var i = 1; i < drops.Count; i++)
        {
            var d = drops[i];
            var j = i - 1;
            if (!DrawsBefore(d, drops[j]))
            {
                continue;
            }

            moved = true;
            while (j >= 0 && DrawsBefore(d, drops[j]))
            {
                drops[j + 1] = drops[j];
                j--;
            }

            drops[j + 1] = d;
        }

        return moved;
    }

    private static bool DrawsBefore(WaterDrop a, WaterDrop b)
    {
        var (oa, ob) = (a.SpriteRendererColor?.SortingOrder ?? 0, b.SpriteRendererColor?.SortingOrder ?? 0);
        return oa != ob ? oa < ob : a.ShownSequence < b.ShownSequence;
    }
}
