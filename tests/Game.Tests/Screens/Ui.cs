/*
 * Gives the screen tests a clickable button and a way to click any UI element at its centre on the
 * screen.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Vexa.UI;

namespace Game.Tests.Screens;

/// <summary>A button on a canvas of its own, and clicks on it through the real pointer routing.</summary>
internal static class Ui
{
    public static ButtonEx Button(Runtime runtime, Action onClick, int sortingOrder = 0)
    {
        var root = runtime.CreateEntity("Canvas");
        root.AddComponent<Canvas>().SortingOrder = sortingOrder;
        root.AddComponent<CanvasScaler>();
        var rect = runtime.CreateEntity("Button", root.Transform).AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(200, 100);
        rect.Entity.AddComponent<Image>();
        var button = rect.Entity.AddComponent<ButtonEx>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    public static Vector2 ScreenCentre(Component element)
    {
        var rect = element.GetComponent<RectTransform>()!;
        // CanvasRect is in canvas units, which a CanvasScaler can make differ from pixels, so the
        // root canvas does the conversion. An element without a RectTransform or a canvas fails
        // here with a null reference.
        var canvas = element.GetComponentInParent<Canvas>()!.RootCanvas;
        return canvas.CanvasToScreen(rect.CanvasRect.Center);
    }

    public static void Click(HeadlessHost host, Component element)
    {
        // Callers check the outcome as soon as this returns, without running a frame themselves.
        host.Press(ScreenCentre(element));
        host.Release();
    }
}
