/*
 * Turns presses in the level into edits of the model and draws the stage, the outline and the
 * selection's ring. Update calls Press, then Drag while the pointer is held, then Release, which
 * share the stroke, the press point and the selected item's starting position. A drag changes only
 * what is drawn; the model is edited on release. LateUpdate then rebuilds the preview once the
 * model's revision differs from the shown one.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Tessel;
using Tintrill.Kinds;

namespace Tintrill.Editor;

// The level under the pointer: a press places, draws an outline or picks the selection, a drag moves it,
// and the outline and the selection's ring are drawn over the preview, which is built again from the document.
public sealed partial class EditorScreen
{
    private void Press(Vector2 world)
    {
        pressed = true;
        pressWorld = world;
        stroke.Clear();
        stroke.Add(world);
        // Handles are tried before items, so a press on a handle keeps the selection even where
        // another item lies under it.
        if (Model.Tool == null && PressHandle(world))
        {
            return;
        }

        if (Model.Tool == null)
        {
            Model.Select(world);
            // Read after Select, so it belongs to the newly picked item; Drag measures from it
            // instead of adding up frame by frame.
            selectionStart = PreviewItem(Model.Selected)?.Transform.Position ?? Vector3.Zero;
        }
    }

    private void Drag(Vector2 world)
    {
        if (DragHandle(world))
        {
            return;
        }

        if (Model.Tool is { Gesture: KindGesture.Outline })
        {
            // A pointer held still adds no points. Press has already put one in the stroke, so
            // there is a last point to measure from.
            if (Vector2.Distance(stroke[^1], world) >= 0.1f)
            {
                stroke.Add(world);
                ShowOutline();
            }
        }
        else if (Model.Tool == null && PreviewItem(Model.Selected) is { } item && Model.SelectedOffers(KindHandles.Move))
        {
            // The target position is snapped, not the pointer's movement, so an item that starts
            // off the grid can land on it.
            var offset = Model.Snapped(new Vector2(selectionStart.X, selectionStart.Y) + (world - pressWorld)) - new Vector2(selectionStart.X, selectionStart.Y);
            item.Transform.Position = selectionStart + new Vector3(offset, 0);
            PlaceRing();
        }
    }

    private void Release(Vector2 world)
    {
        if (ReleaseHandle(world))
        {
            return;
        }

        if (Model.Tool is { Gesture: KindGesture.Outline } drawn)
        {
            // The end point is added whatever its distance, so even a plain click hands Place two
            // points.
            stroke.Add(world);
            Model.Place(drawn, stroke);
            stroke.Clear();
            // The stroke is now empty, so this sets the line to zero points and hides it.
            ShowOutline();
        }
        else if (Model.Tool is { } kind)
        {
            Model.Place(kind, [world]);
        }
        else if (Model.SelectedOffers(KindHandles.Move))
        {
            Model.MoveSelected(world - pressWorld);
        }
    }

    /// <summary>
    /// Only labels and lines follow at once; the stage waits for LateUpdate, so several changes in
    /// one frame cost one rebuild.
    /// </summary>
    private void MarkChanged() => Refresh();

    private Entity? PreviewItem(int index)
    {
        var t = Preview?.Transform;
        // The model's index is used as the stage's child index, so both must keep the same order.
        // Until the rebuild the stage can lag behind the model, hence the range check.
        return t != null && index >= 0 && index < t.ChildCount ? t.GetChild(index).Entity : null;
    }

    /// <summary>Draws the level again from the document: a fresh stage with its items, as the game reads it.</summary>
    private void RebuildPreview()
    {
        if (Preview != null)
        {
            Runtime.DestroyImmediate(Preview.Entity);
        }

        var document = Model.Document;
        Preview = Runtime.CreateEntity("Editor Stage", null, Entity.Scene).AddComponent<Stage>();
        Preview.Initialize(null);
        try
        {
            Preview.Deserialize(document, (template, parent) => Runtime.Assets.Instantiate(Stage.ItemsPath + template, parent)?.GetComponent<Item>());
            Preview.Ready();
        }
        catch (StageDocumentException e)
        {
            Log.Error("The level being edited cannot be shown: " + e.Message);
        }

        // Recorded even after a failed read, so a bad document is logged once per revision and not
        // every frame.
        shownRevision = Model.Revision;
        PlaceRing();
    }

    private void BuildLines(Scene scene)
    {
        var outline = Runtime.CreateEntity("Editor Outline", null, scene).AddComponent<LineRenderer>();
        outline.StartWidth = outline.EndWidth = 0.08f;
        outline.StartColor = outline.EndColor = Color.FromHex("#5a3a1e");
        outline.SortingLayerName = "Pencil";
        OutlineLine = outline;
        var ring = Runtime.CreateEntity("Editor Selection", null, scene).AddComponent<LineRenderer>();
        ring.StartWidth = ring.EndWidth = 0.06f;
        ring.StartColor = ring.EndColor = ActiveColour;
        ring.Loop = true;
        ring.SortingLayerName = "Pencil";
        SelectionRing = ring;
        BuildHandles(scene);
    }

    private void ShowOutline()
    {
        if (OutlineLine == null)
        {
            return;
        }

        // Two points stay an open line; from three on the outline is drawn closed.
        OutlineLine.Loop = stroke.Count > 2;
        OutlineLine.PositionCount = stroke.Count;
        for (var i = 0; i < stroke.Count; i++)
        {
            OutlineLine.SetPosition(i, stroke[i]);
        }
    }

    private void PlaceRing()
    {
        // Links and handles are placed before the early returns, as they are needed even where no
        // ring is shown.
        PlaceLinks();
        PlaceHandles();
        if (SelectionRing == null)
        {
            return;
        }

        var item = PreviewItem(Model.Selected);
        if (item == null || !Model.SelectedOffers(KindHandles.Ring))
        {
            SelectionRing.PositionCount = 0;
            return;
        }

        const int n = 24;
        var centre = new Vector2(item.Transform.Position.X, item.Transform.Position.Y);
        SelectionRing.PositionCount = n;
        for (var i = 0; i < n; i++)
        {
            // Steps of 15 degrees: i = 6 is a quarter turn, 0.85 straight above the centre. Loop
            // joins the last point to the first.
            var a = i * MathF.Tau / n;
            SelectionRing.SetPosition(i, centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.85f));
        }
    }
}
