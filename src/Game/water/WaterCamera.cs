using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Ostra;

namespace Tintrill.Water;

/// <summary>
/// Keeps the auxiliary camera that pictures the drops on the main camera's view, and the water quad
/// scaled to that view, drawn on the sorting layer "Water".
/// </summary>
public class WaterCamera : SceneSingleton<WaterCamera>
{
    private LiquidComposite? waterMaterial;
    private int waterSortingMask;

    /// <summary>The auxiliary camera that renders the drops into the water picture.</summary>
    public Camera? TargetCamera { get; set; }

    /// <summary>The quad that shows the water.</summary>
    public Transform? WaterRenderer { get; set; }

    /// <summary>Sets the water's main colour (multiplied over the drops' own colours).</summary>
    public void SetColor(Color color)
    {
        EnsureMaterial();
        if (waterMaterial != null)
        {
            waterMaterial.Color = color;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        waterSortingMask = SortingLayers.Of(Runtime).Mask("Water");
    }

    protected override void Start() => EnsureMaterial();

    protected override void LateUpdate()
    {
        var main = Camera.MainOf(Runtime);
        if (main == null)
        {
            return;
        }

        var size = main.OrthographicSize;
        if (TargetCamera != null)
        {
            TargetCamera.OrthographicSize = size;

            // The picture is laid over the main view, so it must be taken from the same place.
            // Written only when the main camera moved, so that water at rest keeps its picture.
            if (TargetCamera.Transform.Position != main.Transform.Position)
            {
                TargetCamera.Transform.Position = main.Transform.Position;
            }

            // The drops are seen only through the picture, never as circles by the main camera.
            if ((main.CullingMask & waterSortingMask) != 0)
            {
                main.CullingMask &= ~waterSortingMask;
            }
        }

        if (WaterRenderer != null)
        {
            var scale = new Vector3(2f * size, 2f * size, 2f * size);
            if (WaterRenderer.LocalScale != scale)
            {
                WaterRenderer.LocalScale = scale;
            }
        }
    }

    private void EnsureMaterial()
    {
        if (waterMaterial != null || WaterRenderer == null)
        {
            return;
        }

        waterMaterial = WaterRenderer.Entity.GetComponent<LiquidComposite>();
        if (waterMaterial != null)
        {
            waterMaterial.SortingLayerName = "Water";
        }
    }
}
