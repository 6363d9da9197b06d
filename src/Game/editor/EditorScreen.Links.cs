using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Tintrill.Editor;

// The links between items, drawn as dashed lines from the item that links to each item it names, and the
// selected item's handles: a ring on its parameter handle and a ring with a chain mark on its link handle.
// A press on a handle drags it (a line follows the pointer from the item while a link is dragged); its
// release sets the parameter or links the item under the pointer.
public sealed partial class EditorScreen
{
    /// <summary>How near a press must be to a handle to take it.</summary>
    public const float HandleReach = 0.35f;

    private const float DashLength = 0.22f;
    private const float DashGap = 0.14f;

    private static readonly Color LinkColour = Color.FromHex("#5a3a1e");
    private static readonly Color HandleColour = Color.FromHex("#2f7fd8");

    private readonly List<LineRenderer> dashes = [];
    private HandleDrag handleDrag;

    private enum HandleDrag
    {
        None,
        Parameter,
        Link,
    }

    /// <summary>The dashes shown now, for tests: each a line of two points.</summary>
    public IEnumerable<LineRenderer> LinkDashes => dashes.Where(d => d.PositionCount > 0);

    public LineRenderer? HandleRing { get; private set; }

    public LineRenderer? LinkRing { get; private set; }

    public LineRenderer? DragLine { get; private set; }

    private void BuildHandles(Scene scene)
    {
        HandleRing = Ring(scene, "Editor Handle");
        LinkRing = Ring(scene, "Editor Link Handle");
        var drag = Runtime.CreateEntity("Editor Link Drag", null, scene).AddComponent<LineRenderer>();
        drag.StartWidth = drag.EndWidth = 0.05f;
        drag.StartColor = drag.EndColor = HandleColour;
        drag.SortingLayerName = "Pencil";
        DragLine = drag;
    }

    private LineRenderer Ring(Scene scene, string name)
    {
        var ring = Runtime.CreateEntity(name, null, scene).AddComponent<LineRenderer>();
        ring.StartWidth = ring.EndWidth = 0.05f;
        ring.StartColor = ring.EndColor = HandleColour;
        ring.Loop = true;
        ring.SortingLayerName = "Pencil";
        return ring;
    }

    /// <summary>A press on one of the selected item's handles takes it; false when the press is on neither.</summary>
    private bool PressHandle(Vector2 world)
    {
        handleDrag = Model.SelectedHandle is { } handle && Vector2.Distance(handle, world) < HandleReach ? HandleDrag.Parameter
            : Model.SelectedLinkHandle is { } link && Vector2.Distance(link, world) < HandleReach ? HandleDrag.Link
            : HandleDrag.None;
        return handleDrag != HandleDrag.None;
    }

    private bool DragHandle(Vector2 world)
    {
        switch (handleDrag)
        {
            case HandleDrag.Parameter:
                Circle(HandleRing, world, 0.16f);
                return true;
            case HandleDrag.Link when DragLine != null && Model.SelectedRecord is { } record:
                DragLine.PositionCount = 2;
                DragLine.SetPosition(0, Kinds.KindShapes.At(record));
                DragLine.SetPosition(1, world);
                Circle(LinkRing, world, 0.16f);
                return true;
            default:
                return false;
        }
    }

    private bool ReleaseHandle(Vector2 world)
    {
        var drag = handleDrag;
        handleDrag = HandleDrag.None;
        if (DragLine != null)
        {
            DragLine.PositionCount = 0;
        }

        switch (drag)
        {
            case HandleDrag.Parameter:
                Model.DragSelectedHandle(world);
                break;
            case HandleDrag.Link:
                Model.LinkSelected(world);
                break;
            default:
                return false;
        }

        PlaceHandles();
        return true;
    }

    /// <summary>The selected item's handle rings, where its kind puts them.</summary>
    private void PlaceHandles()
    {
        Circle(HandleRing, Model.SelectedHandle, 0.16f);
        Circle(LinkRing, Model.SelectedLinkHandle, 0.16f);
    }

    /// <summary>Dashes from each item that links to every item it names, in the items' places as shown.</summary>
    private void PlaceLinks()
    {
        var used = 0;
        foreach (var (from, to) in Model.LinkPairs())
        {
            var a = Kinds.KindShapes.At(Model.Records[from]);
            var b = Kinds.KindShapes.At(Model.Records[to]);
            var length = Vector2.Distance(a, b);
            if (length < 1e-3f)
            {
                continue;
            }

            var along = (b - a) / length;
            for (var d = 0f; d < length; d += DashLength + DashGap)
            {
                var dash = Dash(used++);
                dash.PositionCount = 2;
                dash.SetPosition(0, a + (along * d));
                dash.SetPosition(1, a + (along * MathF.Min(length, d + DashLength)));
            }
        }

        for (var i = used; i < dashes.Count; i++)
        {
            dashes[i].PositionCount = 0;
        }
    }

    private LineRenderer Dash(int index)
    {
        while (dashes.Count <= index)
        {
            var dash = Runtime.CreateEntity("Editor Link Dash", null, Entity.Scene).AddComponent<LineRenderer>();
            dash.StartWidth = dash.EndWidth = 0.06f;
            dash.StartColor = dash.EndColor = LinkColour;
            dash.RoundCaps = true;
            dash.SortingLayerName = "Pencil";
            dashes.Add(dash);
        }

        return dashes[index];
    }

    private static void Circle(LineRenderer? ring, Vector2? centre, float radius)
    {
        if (ring == null)
        {
            return;
        }

        if (centre is not { } c)
        {
            ring.PositionCount = 0;
            return;
        }

        const int n = 16;
        ring.PositionCount = n;
        for (var i = 0; i < n; i++)
        {
            var a = i * MathF.Tau / n;
            ring.SetPosition(i, c + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius));
        }
    }
}
