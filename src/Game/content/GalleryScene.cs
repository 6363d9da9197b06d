using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Tessel;
using Tintrill.Screens;
using Tintrill.Items;
using Tintrill.Kinds;
using Tintrill.Water;

namespace Tintrill.Content;

/// <summary>
/// Every piece of the game's art at its real size in one picture, so that the style can be judged at a
/// glance and kept consistent: the sky, a pipe of each colour (the white one with a valve), the cups in
/// their four faces, a block and a drawn line, the ground, and on the canvas the HUD, the buttons, the
/// stars and the countdown. The level pieces have a gallery of their own (<see cref="PiecesGallery"/>).
/// </summary>
public static class GalleryScene
{
    public const string Name = "gallery";

    private static readonly string[] PipeColors = [Palette.Red, Palette.Yellow, Palette.Blue, Palette.Green, Palette.White, Palette.Pink, Palette.LightBlue, Palette.Purple, Palette.Orange];

    public static void Build(Scene scene)
    {
        var runtime = scene.Runtime;
        var cameraEntity = runtime.CreateEntity("Main Camera", null, scene);
        cameraEntity.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraEntity.AddComponent<Camera>();
        camera.OrthographicSize = 9.8f;
        camera.BackgroundColor = MainChapters.Theme(0).SkyTop;
        var fit = cameraEntity.AddComponent<Vexa.CameraEx>();
        fit.TargetCamera = camera;
        fit.ViewSize = GameView.ViewSize;
        fit.Apply();

        var sky = runtime.CreateEntity("Background", null, scene).AddComponent<SpriteRenderer>();
        sky.Sprite = SkyArt.SkySprite(0);
        sky.SortingOrder = -1000;
        sky.Size = new Vector2(40, 40);

        var root = runtime.CreateEntity("Gallery", null, scene);
        WaterDemo.EnsureWorld(runtime, root.Transform, runtime.Assets.Load<ColorTemplate>(Palette.AssetPath));
        CupsScene.AddWaterPicture(runtime, scene, camera);

        // A pipe of each colour, closed, in two flights of steps: the left ones come in from the left, the
        // right ones, mirrored, from the right, and no tube passes a nozzle.
        for (var i = 0; i < PipeColors.Length; i++)
        {
            var left = i < 5;
            var step = left ? i : i - 5;
            var x = left ? -4.6f + (step * 0.9f) : 4.6f - (step * 0.9f);
            var pipe = WaterDemo.AddPipe(runtime, new Vector2(x, 5.2f - (step * 0.9f)), PipeColors[i], waterCount: 0, scene: scene);
            if (!left)
            {
                pipe.Transform.LocalScale = new Vector3(-1, 1, 1);
            }

            pipe.Close();
            if (PipeColors[i] == Palette.White)
            {
                pipe.Valve?.Entity.SetActive(true);
            }
        }

        CupsScene.AddCups(runtime, scene, new Vector2(-2.4f, -0.5f));

        var block = runtime.Assets.Instantiate(GroundContent.BlockTemplate, null, scene);
        if (block != null)
        {
            block.Transform.Position = new Vector3(2.9f, -0.2f, 0);
            block.Transform.LocalScale = new Vector3(0.5f, 1f, 1);
        }

        // White water at rest against the sky, in a small basin over the block: the palest colour's rim.
        WaterDemo.AddBasin(runtime, new Vector2(2.9f, 1.9f), scene, width: 1.5f, height: 0.55f);
        var colors = runtime.Assets.Load<ColorTemplate>(Palette.AssetPath)!;
        var white = Array.IndexOf(colors.ColorNames, Palette.White);
        for (var i = 0; i < 14; i++)
        {
            WaterDemo.AddDrop(runtime, new Vector2(2.35f + ((i % 7) * 0.18f), 2.05f + ((i / 7) * 0.18f)), white, colors.GetColorFromName(Palette.White), seen: true, scene: scene);
        }

        var line = runtime.CreateEntity("Drawn Line", null, scene).AddComponent<LineRenderer>();
        line.SetPositions([new Vector2(0.6f, -3.75f), new Vector2(2.4f, -3.35f), new Vector2(4.4f, -3.7f)]);
        line.StartWidth = line.EndWidth = 0.12f;
        line.StartColor = line.EndColor = Color.FromHex("#3b3f45");
        line.RoundCaps = true;
        line.RoundJoins = true;
        line.SortingLayerName = "Line";

        var ground = runtime.Assets.Instantiate(GroundContent.GroundTemplate, null, scene);
        if (ground != null)
        {
            ground.Transform.Position = new Vector3(0, -4.2f, 0);
            ground.Transform.LocalScale = new Vector3(16f, 1f, 1f);
        }

        BuildCanvas(scene);
    }

    private static void BuildCanvas(Scene scene)
    {
        var runtime = scene.Runtime;
        var hud = ScreenSceneParts.BuildHud(scene);
        var metadata = runtime.CreateEntity("Metadata", null, scene).AddComponent<Metadata>();
        metadata.data.Ink = 10f;
        hud.Initialize(7, metadata);
        hud.Ink!.Value = 6.4f;
        hud.UpdateInkPanel(3);
        hud.Ink.Value = 6.4f;
        hud.ToggleHandHint(true);
        hud.PanelTimer!.SetActive(true);
        hud.PanelTimerText!.Value = "3";

        // The result screen's stars and buttons, low over the earth, above the countdown.
        var canvasEntity = runtime.CreateEntity("Gallery Canvas", null, scene);
        canvasEntity.AddComponent<Canvas>().SortingOrder = ScreenSceneParts.HudSortingOrder + 1;
        canvasEntity.AddComponent<CanvasScaler>().Mode = ScreenMatchMode.Expand;
        var row = ScreenSceneParts.Ui(runtime, "Row", canvasEntity.Transform, new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(470, 200));
        canvasEntity.AddComponent<GalleryLayout>().Row = row;
        ScreenSceneParts.PillButton(runtime, row.Transform, "Retry", "result.retry", new Vector2(-104, 10), new Vector2(190, 92), ScreenArt.Orange);
        ScreenSceneParts.PillButton(runtime, row.Transform, "Next", "result.next", new Vector2(104, 10), new Vector2(190, 92), ScreenArt.Green);
        string[] stars = [ScreenArt.StarFull, ScreenArt.StarFull, ScreenArt.StarEmpty, ScreenArt.Sparkle];
        for (var i = 0; i < stars.Length; i++)
        {
            var star = ScreenSceneParts.Ui(runtime, "Star", row.Transform, new Vector2(0.5f, 1), new Vector2(55 + (i * 58), -52), new Vector2(56, 56));
            var image = star.Entity.AddComponent<Image>();
            image.Sprite = stars[i];
            image.Color = i == 3 ? ScreenArt.Gold : Color.White;
        }
    }
}

/// <summary>
/// The gallery's canvas row (the result's buttons and stars) by the window's shape: low in the middle of a
/// portrait window, over the earth; in a wide one beside the level's box on the right, clear of the cups and
/// the pipes' lead-ins, which the middle of the window holds.
/// </summary>
public sealed class GalleryLayout : Component
{
    /// <summary>Canvas width over height from which the row moves to the right-hand side.</summary>
    public const float SideAspect = 1.7f;

    private Vector2 laidOutFor;

    public RectTransform? Row { get; set; }

    public bool IsSide { get; private set; }

    protected override void LateUpdate()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null || Row == null || canvas.CanvasSize == laidOutFor)
        {
            return;
        }

        laidOutFor = canvas.CanvasSize;
        IsSide = laidOutFor.X >= laidOutFor.Y * SideAspect;
        Row.AnchorMin = Row.AnchorMax = IsSide ? new Vector2(1, 0) : new Vector2(0.5f, 0);
        Row.AnchoredPosition = IsSide ? new Vector2(-(Row.SizeDelta.X / 2f) - 56f, 300) : new Vector2(0, 330);
    }
}
