using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Ostra;

/// <summary>
/// Places a world object where a UI element sits on screen (or at another world object), plus an
/// offset, once when it first runs; it does not follow later moves.
/// </summary>
public sealed class FollowUI : Component
{
    public RectTransform? RectTransform { get; set; }

    public Transform? BasicTransform { get; set; }

    public Vector3 Offset { get; set; }

    protected override void Start()
    {
        if (RectTransform != null)
        {
            var canvas = RectTransform.GetComponentInParent<Canvas>()?.RootCanvas;
            var camera = Camera.MainOf(Runtime);
            if (canvas == null || camera == null)
            {
                return;
            }

            var screen = canvas.CanvasToScreen(RectTransform.CanvasRect.Center);
            var world = camera.ScreenToWorld(screen);
            Transform.Position = new Vector3(world, Transform.Position.Z) + Offset;
            return;
        }

        if (BasicTransform != null)
        {
            Transform.Position = BasicTransform.Position + Offset;
        }
    }
}
