using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The canvases of one game: their graphics in drawing order (canvas order, then hierarchy order) and the
/// routing of the pointer. The topmost graphic under the pointer that takes hits gets it; the control it
/// belongs to is pressed, dragged and clicked; whatever lies beneath, UI or world, does not see it (the
/// world asks <see cref="IsPointerOverUI"/>).
/// </summary>
public sealed class UiSystem
{
    private static readonly Comparison<UiDrawItem> ByDrawOrder = (a, b) =>
    {
        var c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = [];
    private readonly List<UiDrawItem> items = [];
    private readonly List<Graphic> graphicBuffer = [];
    private int processedFrame = -1;
    private int sequence;

    private UiSystem(Runtime runtime) => this.runtime = runtime;

    public static UiSystem Of(Runtime runtime)
    {
        var ui = runtime.GetService<UiSystem>();
        if (ui == null)
        {
            ui = new UiSystem(runtime);
            runtime.SetService(ui);
        }

        return ui;
    }

    /// <summary>The control being held down, if any.</summary>
    public Selectable? Pressed { get; private set; }

    /// <summary>
    /// How much larger than their own size the texts of every canvas are drawn (1 = as made): each grows
    /// by this much as far as its box has room (<see cref="Text.ShownFontSize"/>).
    /// </summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>Whether the pointer is over a graphic that takes hits.</summary>
    public bool IsPointerOverUI() => Raycast(runtime.Pointer.Position) != null;

    /// <summary>The topmost graphic taking hits at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var list = BuildDrawList();
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var item = list[i];
            var g = item.Graphic;
            if (!g.RaycastTarget || !item.BlocksRaycasts)
            {
                continue;
            }

            var p = item.RootCanvas.ScreenToCanvas(screen);
            if (g.RectTransform.CanvasRect.Contains(p))
            {
                return g;
            }
        }

        return null;
    }

    /// <summary>Every visible graphic in drawing order (rebuilt on each call; the list is reused).</summary>
    public IReadOnlyList<UiDrawItem> BuildDrawList()
    {
        items.Clear();
        sequence = 0;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas)
            {
                Walk(canvas.Entity, canvas, canvas.SortingOrder, 1f, true);
            }
        }

        items.Sort(ByDrawOrder);
        return items;
    }

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Routes this frame's pointer edges; runs once per frame whichever canvas asks first.</summary>
    internal void ProcessPointer()
    {
        if (processedFrame == runtime.Time.FrameCount)
        {
            return;
        }

        processedFrame = runtime.Time.FrameCount;
        var pointer = runtime.Pointer;
        if (Pressed != null && !Pressed.IsAlive)
        {
            Pressed = null;
        }

        if (pointer.Down)
        {
            var target = ControlAt(pointer.Position, out var canvas);
            if (target != null && target.IsInteractable)
            {
                Pressed = target;
                target.PointerDown(canvas!.ScreenToCanvas(pointer.Position));
            }
        }
        else if (pointer.Held && Pressed != null)
        {
            Pressed.PointerDrag(Pressed.GetComponentInParent<Canvas>()!.RootCanvas.ScreenToCanvas(pointer.Position));
        }
        else if (pointer.Up && Pressed != null)
        {
            var released = Pressed;
            Pressed = null;
            released.PointerUp(ControlAt(pointer.Position, out _) == released);
        }
    }

    private Selectable? ControlAt(Vector2 screen, out Canvas? rootCanvas)
    {
        rootCanvas = null;
        var hit = Raycast(screen);
        if (hit == null)
        {
            return null;
        }

        rootCanvas = hit.GetComponentInParent<Canvas>()?.RootCanvas;
        return hit.GetComponentInParent<Selectable>();
    }

    private void Walk(Entity entity, Canvas root, int order, float alpha, bool blocks)
    {
        if (!entity.ActiveInHierarchy)
        {
            return;
        }

        var canvas = entity.GetComponent<Canvas>();
        if (canvas != null)
        {
            if (!canvas.Enabled)
            {
                return;
            }

            if (canvas.OverrideSorting && canvas != root)
            {
                order = canvas.SortingOrder;
            }
        }

        var group = entity.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }

        graphicBuffer.Clear();
        entity.GetComponents(graphicBuffer);
        for (var i = 0; i < graphicBuffer.Count; i++)
        {
            var g = graphicBuffer[i];
            if (g.Enabled && !g.IsDestroyed)
            {
                items.Add(new UiDrawItem(g, root, order, sequence++, alpha, blocks));
            }
        }

        var t = entity.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            Walk(t.GetChild(i).Entity, root, order, alpha, blocks);
        }
    }
}
