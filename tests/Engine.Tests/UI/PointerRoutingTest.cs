/*
 * Checks which UI graphic gets the pointer, when a press and release count as a click, and how
 * canvases order their drawing. Tests build canvases and elements through UiFixture, run a frame,
 * then drive the pointer through the host's Move, Press and Release, whose effects are read
 * straight after each call. Positions are written in canvas units and turned into screen positions
 * with CanvasToScreen. Some tests ask UiSystem directly for its draw list or raycast result.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerRoutingTest
{
    [Fact]
    public void A_button_under_the_pointer_is_over_UI_and_clicks_once_per_click()
    {
        var host = new HeadlessHost(width: 1080, height: 1920);
        var canvas = UiFixture.RootCanvas(host.Runtime);
        // The fixture returns a function for the click count, so each call reads the current
        // number.
        var (button, clicks) = UiFixture.Button(host.Runtime, canvas.Transform, new Vector2(270, 480));
        host.Frame();
        var centre = canvas.CanvasToScreen(new Vector2(270, 480));

        host.Move(new Vector2(10, 10));
        Assert.False(UiInput.IsPointerOverUI(host.Runtime));

        host.Press(centre);
        Assert.True(UiInput.IsPointerOverUI(host.Runtime));
        Assert.True(button.IsPressed);
        var image = button.GetComponent<Image>()!;
        // The tint is checked along with the state, since it is what the player sees of a press.
        Assert.Equal(button.PressedTint, image.Tint);
        host.RunFrames(5);
        // Holding the button is not a click; the click comes with the release, once.
        Assert.Equal(0, clicks());
        host.Release();
        Assert.Equal(1, clicks());
        Assert.Equal(button.NormalTint, image.Tint);
        host.RunFrames(5);
        Assert.Equal(1, clicks());

        host.Press(centre);
        host.Release();
        Assert.Equal(2, clicks());

        // Pressed on the button but released elsewhere: no click.
        host.Press(centre);
        host.Move(new Vector2(10, 10));
        host.Release();
        Assert.Equal(2, clicks());

        // Pressed elsewhere and released on it: no click either.
        host.Press(new Vector2(10, 10));
        host.Move(centre);
        host.Release();
        Assert.Equal(2, clicks());
    }

    /// <summary>
    /// Each name picks a case in the switch below. The last has no label of its own and falls to
    /// the default, so a new name needs its own case or it would test the inactive entity again.
    /// </summary>
    public static TheoryData<string> Blockers => ["not interactable", "group not interactable", "canvas disabled", "entity inactive"];

    [Theory]
    [MemberData(nameof(Blockers))]
    public void Switched_off_buttons_do_not_click(string blocker)
    {
        var host = new HeadlessHost();
        var canvas = UiFixture.RootCanvas(host.Runtime);
        var (button, clicks) = UiFixture.Button(host.Runtime, canvas.Transform, new Vector2(270, 480));
        switch (blocker)
        {
            case "not interactable":
                button.Interactable = false;
                break;
            case "group not interactable":
                // The group sits on the canvas entity, so its setting has to reach the button
                // further down.
                canvas.Entity.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case "canvas disabled":
                // Another canvas keeps the UI running while this one is off.
                UiFixture.RootCanvas(host.Runtime, 1);
                canvas.Enabled = false;
                break;
            default:
                UiFixture.RootCanvas(host.Runtime, 1);
                button.Entity.SetActive(false);
                break;
        }

        // The change is made before the frame, so the press meets a UI that has already seen it.
        host.Frame();
        host.Press(canvas.CanvasToScreen(new Vector2(270, 480)));
        host.Release();
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void The_topmost_canvas_takes_the_pointer_first()
    {
        var host = new HeadlessHost();
        var back = UiFixture.RootCanvas(host.Runtime, order: 0);
        var (button, clicks) = UiFixture.Button(host.Runtime, back.Transform, new Vector2(270, 480));

        // A full-screen blocker that draws nothing, on a canvas above.
        var front = UiFixture.RootCanvas(host.Runtime, order: 10);
        // Anchors from zero to one with no extra size stretch the element over the whole canvas.
        var blocker = UiFixture.Element(host.Runtime, front.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        blocker.Entity.AddComponent<RaycastGraphic>();
        var centre = back.CanvasToScreen(new Vector2(270, 480));

        host.Frame();
        // Confirms that the blocker is what the pointer hits, so the missing click below is not
        // due to a wrong position.
        Assert.IsType<RaycastGraphic>(UiSystem.Of(host.Runtime).Raycast(centre));
        host.Press(centre);
        host.Release();
        Assert.Equal(0, clicks());

        // A group that lets the pointer through uncovers the button; so does ordering the blocker behind it.
        var group = front.Entity.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        host.Press(centre);
        host.Release();
        Assert.Equal(1, clicks());

        group.BlocksRaycasts = true;
        // Below the back canvas's order of 0, so the button is on top although the group blocks
        // again.
        front.SortingOrder = -5;
        host.Press(centre);
        host.Release();
        Assert.Equal(2, clicks());
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Nested_canvases_draw_with_their_parent_unless_they_override()
    {
        var host = new HeadlessHost();
        // The three elements below fill the same area and are added in the order first, nested,
        // last, so just the drawing order decides which ends on top.
        var root = UiFixture.RootCanvas(host.Runtime, order: 3);
        var first = UiFixture.Element(host.Runtime, root.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        first.Entity.AddComponent<Image>();
        var nested = UiFixture.Element(host.Runtime, root.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var nestedCanvas = nested.Entity.AddComponent<Canvas>();
        var inner = nested.Entity.AddComponent<Image>();
        var last = UiFixture.Element(host.Runtime, root.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var lastImage = last.Entity.AddComponent<Image>();
        var ui = UiSystem.Of(host.Runtime);

        Assert.Equal(3, nestedCanvas.EffectiveSortingOrder);
        // The list runs from back to front. Without an override the nested canvas keeps its place
        // among its siblings, so the last sibling is drawn on top.
        Assert.Same(lastImage, ui.BuildDrawList()[^1].Graphic);

        nestedCanvas.OverrideSorting = true;
        nestedCanvas.SortingOrder = 7;
        // Order 7 of its own lifts the nested canvas above the root's 3, both in drawing and, on
        // the next line, for the pointer.
        Assert.Same(inner, ui.BuildDrawList()[^1].Graphic);
        Assert.Same(inner, ui.Raycast(new Vector2(270, 480)));

        nestedCanvas.Enabled = false;
        Assert.DoesNotContain(ui.BuildDrawList(), i => i.Graphic == inner);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_within_its_range()
    {
        var host = new HeadlessHost();
        var canvas = UiFixture.RootCanvas(host.Runtime);
        // The track spans x from 100 to 300 in canvas units; the expected values below follow from
        // that.
        var rt = UiFixture.Element(host.Runtime, canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 40));
        rt.Entity.AddComponent<Image>();
        var slider = rt.Entity.AddComponent<Slider>();
        // The fill starts with no width; the slider is expected to stretch it along the track.
        var fill = UiFixture.Element(host.Runtime, rt.Transform, Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        slider.FillRect = fill;
        slider.MinValue = 10;
        slider.MaxValue = 20;
        var changes = new List<float>();
        slider.OnValueChanged += changes.Add;
        host.Frame();
        // Nothing has set a value yet, so the minimum shows that the range already applies.
        Assert.Equal(10, slider.Value);

        host.Press(canvas.CanvasToScreen(new Vector2(150, 120)));
        // x = 150 is a quarter of the way along: (150 - 100) / 200 = 0.25, and 10 + 0.25 × 10 =
        // 12.5.
        Assert.Equal(12.5f, slider.Value, 3);
        // Far beyond the right end while still held: the drag goes on outside the slider and the
        // value stops at the maximum.
        host.Move(canvas.CanvasToScreen(new Vector2(1000, 120)));
        Assert.Equal(20, slider.Value);
        Assert.Equal(200, fill.CanvasRect.Width, 2);
        host.Release();

        slider.Value = -5;
        Assert.Equal(10, slider.Value);
        // NaN passes through ordinary range comparisons, so it needs its own check; the old value
        // stays.
        slider.Value = float.NaN;
        Assert.Equal(10, slider.Value);
        // Values are reported after clamping, -5 as 10. Neither the release nor the NaN adds an
        // entry, as the value did not change.
        Assert.Equal([12.5f, 20f, 10f], changes);
    }
}
