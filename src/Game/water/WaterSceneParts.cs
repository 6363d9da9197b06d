using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Tintrill.Water;

/// <summary>
/// The water's part of a scene: the auxiliary camera that pictures the drops at half resolution, the
/// quad that turns that picture into liquid, the kill zone below the level and the colour-blind aid's marks.
/// </summary>
public static class WaterSceneParts
{
    /// <summary>Height of the kill zone's top edge: below everything a level shows.</summary>
    public const float KillZoneTop = -11f;

    public static void Build(Scene scene)
    {
        var runtime = scene.Runtime;
        var layers = SortingLayers.Of(runtime);
        var target = new RenderTarget("Water") { ScreenScale = 0.5f };

        var cameraEntity = runtime.CreateEntity("Water Camera", null, scene);
        var waterCamera = cameraEntity.AddComponent<Camera>();
        waterCamera.IsMain = false;
        waterCamera.TargetTexture = target;
        waterCamera.CullingMask = layers.Mask("Water");
        waterCamera.BackgroundColor = Color.Clear;
        waterCamera.Depth = -1f;

        var picture = runtime.CreateEntity("Water Picture", null, scene);
        var liquid = picture.AddComponent<LiquidComposite>();
        liquid.Source = target;
        liquid.SortingLayerName = "Water";

        var controller = cameraEntity.AddComponent<WaterCamera>();
        controller.TargetCamera = waterCamera;
        controller.WaterRenderer = picture.Transform;
        cameraEntity.AddComponent<WaterColorCameraController>().TargetCamera = waterCamera;

        var killZone = runtime.CreateEntity("Water Destroyer", null, scene);
        killZone.Transform.Position = new Vector3(0, KillZoneTop - 1f, 0);
        var box = killZone.AddComponent<BoxCollider>();
        box.Size = new Vector2(200f, 2f);
        box.IsTrigger = true;
        killZone.AddComponent<WaterDestroyer>();

        runtime.CreateEntity("Colour Aid Marks", null, scene).AddComponent<ColourAidMarks>();
    }
}
