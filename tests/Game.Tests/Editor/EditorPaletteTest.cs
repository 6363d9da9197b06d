/*
 * Checks the editor's button layout and its model's selection, handles and history in the real
 * game run headless. Both tests begin with OpenEditor, which resets the static state, assigns the
 * shared host and goes through the menu to a ready editor. The layout test then compares button
 * rectangles in screen pixels, while the other calls EditorModel directly instead of using the
 * pointer. Dispose resets the static state again and removes the temporary folder.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Screens;
using Game.Tests.Shell;
using Tintrill.Editor;
using Tintrill.Kinds;
using Tintrill.Progress;
using Tintrill.Screens;
using Tintrill.Services;
using Tintrill.Shell;
using Vexa;

namespace Game.Tests.Editor;

/// <summary>
/// The editor with every kind's tool: the palette (and the settings and actions) never over the level's
/// box at any window shape; a selected item of each kind offers what it can change; undo and redo keep
/// the selection on the same item and say what they did.
/// </summary>
[Collection("SecurePrefs")]
public sealed class EditorPaletteTest : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Null until OpenEditor assigns it, so a test has to call that before it touches the host.
    /// </summary>
    private HeadlessHost host = null!;

    public void Dispose()
    {
        SecurePrefs.ResetForTests();
        Tracker.ResetForTests();
        folder.Dispose();
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    public void No_button_covers_the_level_box_or_another_button_or_leaves_the_window(int width, int height)
    {
        var editor = OpenEditor(width, height);

        // A seesaw selected: its settings' buttons show too.
        Assert.True(editor.Model.Place(ItemKinds.Seesaw, [new Vector2(0, 0)]));
        // The seesaw was placed through the model, so frames must run before its setting buttons
        // are looked at.
        host.RunFrames(3);
        Assert.True(editor.Buttons["Setting 0"].Entity.ActiveInHierarchy);

        var camera = Camera.MainOf(host.Runtime)!;
        var (a, b) = (camera.WorldToScreen(-EditorModel.ViewHalf), camera.WorldToScreen(EditorModel.ViewHalf));
        var box = Rect(a, b);
        var canvas = editor.Canvas!;
        var shown = editor.Buttons.Where(p => p.Value.Entity.ActiveInHierarchy).Select(p => (p.Key, Rect: ScreenRect(canvas, p.Value.GetComponent<RectTransform>()!))).ToList();
        // Guards the loop below, which would pass without checking anything if no buttons were
        // found.
        Assert.True(shown.Count > 30, $"{shown.Count} buttons shown");
        foreach (var (name, r) in shown)
        {
            Assert.False(Overlap(r, box), $"{name} {r} covers the level's box {box} at {width}x{height}");
            Assert.True(r.Min.X >= -0.5f && r.Min.Y >= -0.5f && r.Max.X <= width + 0.5f && r.Max.Y <= height + 0.5f, $"{name} {r} leaves the {width}x{height} window");
            Assert.DoesNotContain(shown, o => o.Key != name && Overlap(o.Rect, r));
        }
    }

    [Fact]
    public void A_selected_item_of_every_kind_offers_what_it_can_change_and_undo_and_redo_keep_it_selected()
    {
        var model = OpenEditor(540, 960).Model;
        foreach (var kind in ItemKinds.All.Where(k => k.Gesture != KindGesture.None && k != ItemKinds.Caption))
        {
            // Outline kinds need a polygon, here a rectangle 2 wide and 1 high; the others are
            // placed with a single point.
            Vector2[] points = kind.Gesture == KindGesture.Outline ? [new(-1, 1), new(1, 1), new(1, 2), new(-1, 2)] : [new(0, 1)];
            Assert.True(model.Place(kind, points), kind.Name);
            if (model.SelectedRecord == null)
            {
                // Placing does not have to leave the new item selected, so it is picked by the
                // first point it was placed with.
                model.Select(points[0]);
            }

            var record = model.SelectedRecord;
            Assert.True(record != null, $"a placed {kind.Name} is not selected");
            var json = record.Payloads.FirstOrDefault(p => p.Key == kind.TypeKey).Value;
            // TakePalette gets a freshly parsed copy and only its answer is used, so the record's
            // own JSON text stays as it is. A record with no payload under the kind's key counts
            // as not taking the palette.
            var palette = json != null && System.Text.Json.Nodes.JsonNode.Parse(json) is System.Text.Json.Nodes.JsonObject payload && kind.TakePalette(payload, model);
            Assert.True(kind.HandleAt(record) != null || kind.Settings.Count > 0 || palette, $"a selected {kind.Name} offers nothing to change");
            Assert.NotNull(model.Status);
            // Clears the spot, as the next kind is placed at the same coordinates and could
            // otherwise be confused with this one when selected by point.
            model.DeleteSelected();
        }

        // The water pieces' handles: dragged, the size changes; undone, the same bytes, the same item selected.
        foreach (var kind in (ItemKind[])[ItemKinds.Filter, ItemKinds.Fan, ItemKinds.Portal, ItemKinds.Sponge, ItemKinds.Drain])
        {
            Assert.True(model.Place(kind, [new Vector2(-2, 0)]));
            var id = model.SelectedRecord!.Id;
            var before = model.Document;
            var handle = kind.HandleAt(model.SelectedRecord)!.Value;
            Assert.True(model.DragSelectedHandle(handle + new Vector2(0.5f, 0.5f)), kind.Name);
            Assert.NotEqual(before, model.Document);
            // Kept before the undo, so that the redo can be compared with the exact bytes the drag
            // produced.
            var after = model.Document;
            Assert.NotEqual(handle, kind.HandleAt(model.SelectedRecord!));
            Assert.True(model.Undo());
            Assert.Equal(before, model.Document);
            Assert.Equal(id, model.SelectedRecord?.Id);
            Assert.Equal("editor.status.undone", model.Status?.Id);
            Assert.True(model.Redo());
            Assert.Equal(after, model.Document);
            Assert.Equal("editor.status.redone", model.Status?.Id);

            // Undoing the placing leaves nothing selected rather than whatever took its place.
            Assert.True(model.Undo());
            // The undo before this one takes back only the redone drag; this one takes back the
            // placing, so the next kind starts without this item.
            Assert.True(model.Undo());
            Assert.Null(model.SelectedRecord);
        }
    }

    /// <summary>
    /// Sorts two opposite corners given in any order, so a conversion that flips an axis still
    /// yields a valid minimum and maximum.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Rect(Vector2 a, Vector2 b) => (Vector2.Min(a, b), Vector2.Max(a, b));

    private static (Vector2 Min, Vector2 Max) ScreenRect(Canvas canvas, RectTransform rect)
    {
        var r = rect.CanvasRect;
        return Rect(canvas.CanvasToScreen(new Vector2(r.X, r.Y)), canvas.CanvasToScreen(new Vector2(r.X + r.Width, r.Y + r.Height)));
    }

    /// <summary>
    /// Rectangles must intrude by more than half a pixel on both axes to count, which lets
    /// neighbours touch despite rounding. If a ends at x 100, a b starting at 99.6 does not overlap
    /// it, but one starting at 99.4 does, provided they also meet in y.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X - 0.5f && b.Min.X < a.Max.X - 0.5f && a.Min.Y < b.Max.Y - 0.5f && b.Min.Y < a.Max.Y - 0.5f;

    /// <summary>
    /// Sets no WorldToScreen on the host, so tests here work on the level through the model rather
    /// than with world presses.
    /// </summary>
    private EditorScreen OpenEditor(int width, int height)
    {
        SecurePrefs.ResetForTests();
        Tracker.ResetForTests();
        host = new HeadlessHost(width: width, height: height);
        var app = ApplicationScene.Open(host.Runtime, folder.Path);
        // With the first level completed, start-up shows the menu, which the wait below depends
        // on; it has to happen before frames run.
        Level.Complete(1, 3, 0);
        Assert.True(host.RunUntil(() => app.Screen<UIMainMenuController>().IsVisible, 2f), "the menu never showed");
        host.RunSeconds(0.5f);
        Ui.Click(host, app.Screen<UIMainMenuController>().ButtonCreate!);
        // Being ready is not enough: the panel fade must have ended too, so that the checks see
        // the settled screen.
        Assert.True(host.RunUntil(() => EditorScreen.Current(host.Runtime) is { IsReady: true } && PanelFade.Instance is not { IsFading: true }, 3f), "the editor never opened");
        host.RunFrames(3);
        return EditorScreen.Current(host.Runtime)!;
    }
}
