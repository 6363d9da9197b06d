/*
 * Copies the main camera's orthographic size and position to the target camera in each late
 * update, and does nothing while either camera is missing.
 */
using Engine.Core;
using Engine.Rendering;

namespace Tintrill.Water;

/// <summary>Keeps a second auxiliary camera on the main camera's view.</summary>
public class WaterColorCameraController : Component
{
    public Camera? TargetCamera { get; set; }

    protected override void LateUpdate()
    {
        var main = Camera.MainOf(Runtime);
        if (main == null || TargetCamera == null)
        {
            return;
        }

        TargetCamera.OrthographicSize = main.OrthographicSize;
        // The transform is written only when the positions differ, so a main camera at rest causes
        // no transform change here.
        if (TargetCamera.Transform.Position != main.Transform.Position)
        {
            TargetCamera.Transform.Position = main.Transform.Position;
        }
    }
}
