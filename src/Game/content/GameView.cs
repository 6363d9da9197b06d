using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Tintrill.Screens;
using Ostra;
using Vexa;
using Vexa.UI;
using Tintrill.Session;

namespace Tintrill.Content;

/// <summary>
/// The game scene as the player sees it: the fitted main camera, the chapter's sky with faint large shapes
/// behind the level, and the panel that says why a level could not start.
/// </summary>
public static class GameView
{
    /// <summary>The world rectangle every level keeps in view, centred on the origin; levels are about 10 units wide.</summary>
    public static readonly Vector2 ViewSize = new(11, 13);

    public static void Build(Scene scene)
    {
        var runtime = scene.Runtime;

        // The camera fitter is an application singleton: the first game scene makes the camera and it
        // outlives every reload after that.
        if (!CameraEx.HasInstance)
        {
            AddCamera(runtime, scene);
        }

        AddBackdrop(runtime, scene);
        AddErrorPanel(runtime, scene);
    }

    private static void AddCamera(Runtime runtime, Scene scene)
    {
        var entity = runtime.CreateEntity("Main Camera", null, scene);
        entity.Transform.Position = new Vector3(0, 0, -10);
        var camera = entity.AddComponent<Camera>();
        camera.BackgroundColor = MainChapters.Themes[0].SkyTop;
        var fit = entity.AddComponent<CameraEx>();
        fit.TargetCamera = camera;
        fit.ViewSize = ViewSize;
        fit.Apply();
    }

    private static void AddBackdrop(Runtime runtime, Scene scene)
    {
        var sky = runtime.CreateEntity("Background", null, scene);
        var sprite = sky.AddComponent<SpriteRenderer>();
        sprite.Sprite = SkyArt.SkySprite(0);
        sprite.SortingOrder = -1000;
        sprite.Size = new Vector2(ViewSize.X, ViewSize.Y * 2);
        sky.AddComponent<Backdrop>();

        // Faint large shapes for depth; never busier than the level in front of them.
        AddShape(runtime, sky.Transform, new Vector2(-3.8f, 6.4f), 6f, Color.White.WithAlpha(0.14f));
        AddShape(runtime, sky.Transform, new Vector2(4.6f, 2.6f), 8f, Color.White.WithAlpha(0.12f));
        AddShape(runtime, sky.Transform, new Vector2(-4.4f, -3.2f), 7f, Color.White.WithAlpha(0.1f));
        AddShape(runtime, sky.Transform, new Vector2(3.2f, -7.5f), 10f, Color.FromHex("#fff3da").WithAlpha(0.2f));
    }

    private static void AddShape(Runtime runtime, Transform parent, Vector2 at, float size, Color color)
    {
        var e = runtime.CreateEntity("Backdrop Shape", parent);
        e.Transform.LocalPosition = new Vector3(at, 0);
        var s = e.AddComponent<SpriteRenderer>();
        s.Sprite = SpriteArt.Circle;
        s.Size = new Vector2(size, size);
        s.Color = color;
        s.SortingOrder = -900;
    }

    private static void AddErrorPanel(Runtime runtime, Scene scene)
    {
        var canvasEntity = runtime.CreateEntity("Level Error", null, scene);
        canvasEntity.AddComponent<Canvas>().SortingOrder = 500;
        canvasEntity.AddComponent<CanvasScaler>().Mode = ScreenMatchMode.Expand;

        var panel = runtime.CreateEntity("Panel", canvasEntity.Transform).AddComponent<RectTransform>();
        panel.SizeDelta = new Vector2(492, 280);
        var image = panel.Entity.AddComponent<Image>();
        image.Sprite = SpriteArt.RoundedPanel;
        image.Color = Color.FromHex("#fff6e5");

        var title = runtime.CreateEntity("Title", panel.Transform).AddComponent<RectTransform>();
        title.AnchorMin = new Vector2(0, 1);
        title.AnchorMax = new Vector2(1, 1);
        title.Pivot = new Vector2(0.5f, 1);
        title.AnchoredPosition = new Vector2(0, -24);
        title.SizeDelta = new Vector2(-48, 44);
        var titleText = title.Entity.AddComponent<Text>();
        titleText.Value = "<b>This level cannot be played</b>";
        titleText.FontSize = 30;
        titleText.Color = Color.FromHex("#c2413a");
        LocalizedText.Attach(titleText, "error.level.title");

        var body = runtime.CreateEntity("Message", panel.Transform).AddComponent<RectTransform>();
        body.AnchorMin = new Vector2(0, 0);
        body.AnchorMax = new Vector2(1, 1);
        body.OffsetMin = new Vector2(28, 114);
        body.OffsetMax = new Vector2(-28, -80);
        var message = body.Entity.AddComponent<Text>();
        message.RichText = false;
        message.FontSize = 22;
        message.Color = SpriteArt.Outline;
        message.Alignment = TextAlignment.Top;

        var row = runtime.CreateEntity("Buttons", panel.Transform).AddComponent<RectTransform>();
        row.AnchorMin = new Vector2(0, 0);
        row.AnchorMax = new Vector2(1, 0);
        row.Pivot = new Vector2(0.5f, 0);
        row.AnchoredPosition = new Vector2(0, 28);
        row.SizeDelta = new Vector2(-56, 76);

        var errors = canvasEntity.AddComponent<LevelErrorPanel>();
        ScreenStack.Of(runtime).Add(errors, ScreenOrder.LevelError);
        errors.Panel = panel.Entity;
        errors.Message = message;
        errors.ButtonRow = row;
        errors.ButtonSkip = errors.AddButton("Button Skip", "error.level.skip", ScreenArt.Orange, () => LevelSession.Current?.SkipLevel());
        errors.ButtonRetry = errors.AddButton("Button Retry", "error.level.retry", ScreenArt.Green, () => LevelSession.Current?.Retry());

        // The way back to the menu, as on the HUD (hidden with it): the home disc on the panel's corner.
        errors.ButtonMenu = ScreenSceneParts.IconDisc(runtime, panel.Transform, "Button Menu", MenuArt.Home, new Vector2(0, 1), new Vector2(44, -44), 60, 40, static () => LevelSession.Navigator?.BackToMenu());
        panel.Entity.SetActive(false);
    }
}
