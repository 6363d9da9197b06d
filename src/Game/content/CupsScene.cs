using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Tintrill.Items;
using Tintrill.Water;

namespace Tintrill.Content;

/// <summary>
/// Four frozen cups in four palette colours, one per face: idle, eyes closed, right water seen, and one
/// that real water fills until it smiles.
/// </summary>
public static class CupsScene
{
    public const string Name = "cups";

    private static readonly (string Color, string Label, Vector2 At)[] Cups =
    [
        (Palette.Red, "idle", new(-0.85f, 1.35f)),
        (Palette.Yellow, "blink", new(0.85f, 1.35f)),
        (Palette.Blue, "right water", new(-0.85f, -1.45f)),
        (Palette.Green, "happy", new(0.85f, -1.45f)),
    ];

    // Rows of drops poured into each cup.
    private static readonly int[] WaterRows = [0, 0, 2, 7];

    public static void Build(Scene scene)
    {
        var runtime = scene.Runtime;
        var cameraEntity = runtime.CreateEntity("Main Camera", null, scene);
        cameraEntity.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraEntity.AddComponent<Camera>();
        camera.OrthographicSize = 3.2f;
        camera.BackgroundColor = Color.FromHex("#cde9f0");

        AddWaterPicture(runtime, scene, camera);
        AddCups(runtime, scene, Vector2.Zero);
    }

    /// <summary>The four cups, one per face, round a centre (the gallery shows them too).</summary>
    internal static void AddCups(Runtime runtime, Scene scene, Vector2 centre)
    {
        var colors = runtime.Assets.Load<ColorTemplate>(Palette.AssetPath)!;
        for (var i = 0; i < Cups.Length; i++)
        {
            var (color, label, offset) = Cups[i];
            var at = centre + offset;
            if (!runtime.Assets.HasTemplate(GlassContent.Template))
            {
                Log.Error("Template " + GlassContent.Template + " not found");
                return;
            }

            // The payload carries the index too, for a run where no palette was handed down.
            var glass = WaterDemo.AddCup(runtime, color, at, colors, scene);
            glass.UpdateColor(colors);
            glass.Entity.AddComponent<FacePin>().Show = i;
            Pour(runtime, scene, at, color, colors, WaterRows[i]);

            var text = runtime.CreateEntity("Label", null, scene);
            text.Transform.Position = new Vector3(at.X, at.Y - 1.05f, 0);
            var t = text.AddComponent<TextRenderer>();
            t.Text = label;
            t.FontSize = 0.28f;
            t.Color = SpriteArt.Outline;
            t.SortingLayerName = GlassContent.SortingLayer;
        }
    }

    internal static void AddWaterPicture(Runtime runtime, Scene scene, Camera main)
    {
        var target = new RenderTarget("Water") { ScreenScale = 0.5f };
        var cameraEntity = runtime.CreateEntity("Water Camera", null, scene);
        cameraEntity.Transform.Position = main.Transform.Position;
        var waterCamera = cameraEntity.AddComponent<Camera>();
        waterCamera.IsMain = false;
        waterCamera.OrthographicSize = main.OrthographicSize;
        waterCamera.TargetTexture = target;
        waterCamera.CullingMask = SortingLayers.Of(runtime).Mask("Water");
        waterCamera.BackgroundColor = Color.Clear;
        main.CullingMask = ~SortingLayers.Of(runtime).Mask("Water");

        var liquid = runtime.CreateEntity("Water Picture", null, scene).AddComponent<LiquidComposite>();
        liquid.Source = target;
        liquid.SortingLayerName = "Water";
    }

    private static void Pour(Runtime runtime, Scene scene, Vector2 cup, string colorName, ColorTemplate colors, int rows)
    {
        var index = Array.IndexOf(colors.ColorNames, colorName);
        var tint = colors.GetColorFromName(colorName);
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                var x = -0.3f + (column * 0.2f) + ((row % 2) * 0.04f);
                WaterDemo.AddDrop(runtime, cup + new Vector2(x, -0.42f + (row * 0.2f)), index, tint, seen: true, scene: scene);
            }
        }
    }

    /// <summary>Holds a cup on one face for the picture; the satisfied one smiles for real.</summary>
    private sealed class FacePin : Component
    {
        public int Show { get; set; }

        protected override void Update()
        {
            var glass = GetComponent<Glass>();
            // The filled cup smiles by itself; should its water not settle in time, it is made to.
            if (Show == 3 && glass is { IsSmiling: false } && Time.FrameCount > 240)
            {
                glass.ForceSmile();
            }
        }

        protected override void LateUpdate()
        {
            var glass = GetComponent<Glass>();
            if (glass?.Face == null || Show == 3)
            {
                return;
            }

            glass.Face.Sprite = Show switch
            {
                0 => glass.FaceSad,
                1 => glass.FaceSadClose,
                _ => glass.FaceExcited,
            };
        }
    }
}
