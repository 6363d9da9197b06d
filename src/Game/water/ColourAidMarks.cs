using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Tintrill.Items;

namespace Tintrill.Water;

/// <summary>
/// Draws the colour-blind aid's symbols (<see cref="ColourSymbols"/>) while it is on
/// (<see cref="WaterContext.IsColourAid"/>): on every pipe's cap, on every cup's colour band and, within
/// the water, on every <see cref="DropStride"/>-th drop. A pipe's mark sits beside its cap, on the side
/// away from the tube, so the cap keeps showing the nozzle's colour. The marks are a fixed set of sprites made when
/// the scene is built and placed anew every frame, so drawing them allocates nothing; the symbols go on
/// the cups' sorting layer, in front of the water and the glass.
/// </summary>
public sealed class ColourAidMarks : Component
{
    public const int MaxMarks = 96;

    /// <summary>One drop in this many carries a symbol, so the water reads without a crowd of marks.</summary>
    public const int DropStride = 9;

    public const float PipeMarkSize = 0.5f;

    /// <summary>How far a pipe's mark sits from the middle of its cap, across the pipe: half the cap, half the mark and a gap.</summary>
    public const float PipeMarkOffset = 0.62f;
    public const float CupMarkSize = 0.9f;
    public const float DropMarkSize = 0.42f;

    private readonly SpriteRenderer[] marks = new SpriteRenderer[MaxMarks];
    private int shown;

    /// <summary>Marks placed in the last frame.</summary>
    public int ShownCount => shown;

    /// <summary>The marks (for tests): the first <see cref="ShownCount"/> are on screen.</summary>
    public IReadOnlyList<SpriteRenderer> Marks => marks;

    protected override void Awake()
    {
        for (var i = 0; i < marks.Length; i++)
        {
            var entity = Runtime.CreateEntity("Colour Aid Mark", Transform);
            var mark = entity.AddComponent<SpriteRenderer>();
            mark.SortingLayerName = GlassContent.SortingLayer;
            mark.SortingOrder = 50;
            marks[i] = mark;
            entity.SetActive(false);
        }
    }

    protected override void LateUpdate()
    {
        var used = 0;
        if (WaterContext.IsColourAid(Runtime))
        {
            var names = ColourSymbols.SpriteNames(Runtime);
            var state = WaterState.Of(Runtime);
            foreach (var pipe in state.Pipes)
            {
                used = Place(used, names, pipe.Payload.ColorDataIndex, BesideCap(pipe), PipeMarkSize);
            }

            foreach (var glass in state.Glasses)
            {
                var at = glass.GlassColor?.Transform.Position ?? glass.Transform.Position;
                used = Place(used, names, glass.Payload.colorDataIndex, at, CupMarkSize);
            }

            if (state.Container is { } container)
            {
                for (var i = 0; i < container.ChildCount && used < MaxMarks; i++)
                {
                    var child = container.GetChild(i);
                    if (child.Entity.ActiveSelf && child.Entity.GetComponent<WaterDrop>() is { } drop && drop.Serial % DropStride == 0)
                    {
                        used = Place(used, names, drop.ColorIndex, child.Position, DropMarkSize);
                    }
                }
            }
        }

        for (var i = used; i < shown; i++)
        {
            marks[i].Entity.SetActive(false);
        }

        shown = used;
    }

    /// <summary>Where a pipe's mark goes: level with the cap, on the side the last stretch of tube does not come from.</summary>
    public static Vector3 BesideCap(PipeMix pipe)
    {
        var cap = pipe.SpriteRendererCap?.Transform.LocalPosition ?? Vector3.Zero;
        var side = 1f;
        if (pipe.Shape?.Spline is { } spline && spline.GetPointCount() >= 2)
        {
            var n = spline.GetPointCount();
            side = spline.GetPosition(n - 2).X > spline.GetPosition(n - 1).X ? -1f : 1f;
        }

        return pipe.Transform.TransformPoint(cap + new Vector3(side * PipeMarkOffset, 0, 0));
    }

    private int Place(int used, string[] names, int colourIndex, Vector3 at, float size)
    {
        if (used >= MaxMarks || colourIndex < 0 || colourIndex >= names.Length)
        {
            return used;
        }

        var mark = marks[used];
        mark.Sprite = names[colourIndex];
        mark.Size = new Vector2(size, size);
        mark.Transform.Position = new Vector3(at.X, at.Y, 0);
        if (!mark.Entity.ActiveSelf)
        {
            mark.Entity.SetActive(true);
        }

        return used + 1;
    }
}
