/*
 * Builds the canvases, rectangles and buttons that UI tests lay out and click. Button relies on
 * Element for its rectangle, and the caller supplies the runtime and the parent transform.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Small builders for canvases and their elements.</summary>
internal static class UiFixture
{
    /// <summary>
    /// Without the scaler the entity carries a bare Canvas, for tests that want no reference
    /// resolution applied.
    /// </summary>
    public static Canvas RootCanvas(Runtime runtime, int order = 0, bool scaler = true)
    {
        var e = runtime.CreateEntity($"Canvas {order}");
        var canvas = e.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        if (scaler)
        {
            e.AddComponent<CanvasScaler>();
        }

        return canvas;
    }

    public static RectTransform Element(Runtime runtime, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = runtime.CreateEntity("Element", parent).AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A button of 200 × 100 canvas units centred at a canvas point, counting its clicks.</summary>
    public static (Button Button, Func<int> Clicks) Button(Runtime runtime, Transform parent, Vector2 centre)
    {
        // Both anchors sit at the parent's lower-left corner and the pivot is central, so the
        // position is the button's centre measured from that corner.
        var rt = Element(runtime, parent, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), centre, new Vector2(200, 100));
        rt.Entity.AddComponent<Image>();
        var button = rt.Entity.AddComponent<Button>();
        // The listener and the returned function share this captured variable; returning the
        // number itself would freeze it at 0.
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        return (button, () => clicks);
    }
}
