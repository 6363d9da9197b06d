using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Tintrill.Items;

namespace Tintrill;

/// <summary>Four cups in four palette colours, one per face: idle, eyes closed, right water seen, satisfied.</summary>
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

    public static void Build(Scene scene)
    {
        var runtime = scene.Runtime;
        var cameraEntity = runtime.CreateEntity("Main Camera", null, scene);
        cameraEntity.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraEntity.AddComponent<Camera>();
        camera.OrthographicSize = 3.2f;
        camera.BackgroundColor = Color.FromHex("#cde9f0");

        var colors = runtime.Assets.Load<ColorTemplate>(Palette.AssetPath);
        for (var i = 0; i < Cups.Length; i++)
        {
            var (color, label, at) = Cups[i];
            var entity = runtime.Assets.Instantiate(GlassContent.Template, null, scene);
            if (entity == null)
            {
                Log.Error("Template " + GlassContent.Template + " not found");
                return;
            }

            entity.Transform.Position = new Vector3(at, 0);
            var glass = entity.GetComponent<Glass>()!;
            glass.Deserialize("{\"colorDataIndex\":0,\"colorDataName\":\"" + color + "\"}");
            glass.UpdateColor(colors);
            entity.AddComponent<FacePin>().Show = i;

            var text = runtime.CreateEntity("Label", null, scene);
            text.Transform.Position = new Vector3(at.X, at.Y - 1.05f, 0);
            var t = text.AddComponent<TextRenderer>();
            t.Text = label;
            t.FontSize = 0.28f;
            t.Color = SpriteArt.Outline;
            t.SortingLayerName = GlassContent.SortingLayer;
        }
    }

    /// <summary>Holds a cup on one face for the picture; the satisfied one smiles for real.</summary>
    private sealed class FacePin : Component
    {
        public int Show { get; set; }

        protected override void Update()
        {
            var glass = GetComponent<Glass>();
            if (Show == 3 && glass is { IsSmiling: false } && Time.FrameCount > 30)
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
