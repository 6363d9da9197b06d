using Engine.Core;
using Engine.Rendering;
using Ostra;
using Tintrill.Items;
using Vexa;

namespace Tintrill.Screens;

/// <summary>
/// Registers the screens' art, the fade's template and two preview scenes that show the HUD and the
/// result screen over a plain background (for looking at the layout without a level).
/// </summary>
public static class ScreensContent
{
    public const string HudPreviewScene = "screens-hud";
    public const string ResultPreviewScene = "screens-result";

    public static void Register(Runtime runtime)
    {
        ScreenArt.Register(runtime);
        MenuArt.Register(runtime);
        runtime.Assets.RegisterTemplate(PanelFade.TemplatePath, PanelFade.BuildLayer);
        // The builders are passed as methods, so no preview entity is created during registration.
        runtime.Scenes.Register(HudPreviewScene, BuildHudPreview);
        runtime.Scenes.Register(ResultPreviewScene, BuildResultPreview);
    }

    private static void BuildHudPreview(Scene scene)
    {
        AddCamera(scene);
        var hud = ScreenSceneParts.BuildHud(scene);
        var metadata = scene.Runtime.CreateEntity("Metadata", null, scene).AddComponent<Metadata>();
        metadata.data.Ink = 10f;
        hud.Initialize(12, metadata);
        hud.Ink!.Value = 5.6f;
        hud.UpdateInkPanel(2);
        hud.Ink.Value = 5.6f;
        hud.ToggleHandHint(true);
        hud.PanelTimer!.SetActive(true);
        hud.PanelTimerText!.Value = "3";
    }

    private static void BuildResultPreview(Scene scene)
    {
        AddCamera(scene);
        var result = ScreenSceneParts.BuildResult(scene);
        result.CollapseParts();
        LocalizedText.Show(result.ResultLevelText!, "level", "12", "Level 12");
        result.Show(3, 0.8f, false);
    }

    /// <summary>
    /// The screen builders create only canvases, so each preview needs this camera, whose
    /// background colour is the plain backdrop.
    /// </summary>
    private static void AddCamera(Scene scene)
    {
        var camera = scene.Runtime.CreateEntity("Main Camera", null, scene).AddComponent<Camera>();
        camera.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        camera.OrthographicSize = 8.9f;
        camera.BackgroundColor = Color.FromHex("#9fd3e6");
    }
}
