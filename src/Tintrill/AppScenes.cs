/*
 * Registers two scene builders on the runtime and holds the groundwork they share. Register puts
 * the art in place first, then stores one delegate per scene name; both scenes begin with
 * AddCameraAndBackground, which lays a camera, a gradient and faint circles behind whatever
 * follows. The placeholder then adds a title, a subtitle and three coloured drops, while the
 * showcase builds on the returned camera.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Tintrill.App;

/// <summary>The executable's own scenes: the placeholder start scene and the showcase of the drawing layers.</summary>
public static class AppScenes
{
    public const string Placeholder = "placeholder";
    public const string Showcase = "showcase";

    /// <summary>Width of the world kept in view in portrait; the camera's half height follows from it.</summary>
    public const float ViewHalfHeight = 8.9f;

    public static void Register(Runtime runtime)
    {
        // The art goes in before the scenes, because both builders refer to its sprites by name
        // only. AppArt.Register returns early when its sprites are already there, so repeating
        // that step is harmless.
        AppArt.Register(runtime);
        // The delegate ignores the scene it is handed and builds through the captured runtime.
        runtime.Scenes.Register(Placeholder, scene => BuildPlaceholder(runtime));
        runtime.Scenes.Register(Showcase, scene => ShowcaseScene.Build(runtime));
    }

    public static IEnumerable<string> Names(Runtime runtime) => runtime.Scenes.RegisteredNames;

    /// <summary>A main camera and a calm gradient that fills its view.</summary>
    public static Camera AddCameraAndBackground(Runtime runtime)
    {
        var cameraEntity = runtime.CreateEntity("Main Camera");
        cameraEntity.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraEntity.AddComponent<Camera>();
        camera.OrthographicSize = ViewHalfHeight;
        camera.BackgroundColor = Color.FromHex("#bfe3ec");
        // ShowcaseScene fetches this component from the returned camera and dereferences it
        // without a check, so it has to stay on the entity.
        cameraEntity.AddComponent<ViewFit>();

        var background = runtime.CreateEntity("Background");
        var sprite = background.AddComponent<SpriteRenderer>();
        sprite.Sprite = AppArt.CalmBackground;
        // The gradient lies at -1000 and the shapes at -900, which leaves the orders from 0
        // upwards to a scene's own content. Its 20 units of height exceed the starting view of
        // 17.8 (twice 8.9).
        sprite.SortingOrder = -1000;
        sprite.Size = new Vector2(12, 20);
        background.AddComponent<ViewFitter>();

        // Faint large shapes for depth; never busier than what stands in front.
        AddShape(runtime, new Vector2(-3.6f, 6.2f), 5.5f, Color.White.WithAlpha(0.16f), -900);
        AddShape(runtime, new Vector2(4.2f, 2.0f), 7.5f, Color.White.WithAlpha(0.12f), -900);
        AddShape(runtime, new Vector2(-2.5f, -6.5f), 9f, Color.FromHex("#fff3da").WithAlpha(0.35f), -900);
        return camera;
    }

    private static void AddShape(Runtime runtime, Vector2 at, float size, Color color, int order)
    {
        var e = runtime.CreateEntity("Backdrop Shape");
        e.Transform.Position = new Vector3(at, 0);
        var s = e.AddComponent<SpriteRenderer>();
        s.Sprite = SpriteArt.Circle;
        s.Size = new Vector2(size, size);
        s.Color = color;
        s.SortingOrder = order;
    }

    private static void BuildPlaceholder(Runtime runtime)
    {
        AddCameraAndBackground(runtime);

        var title = runtime.CreateEntity("Title");
        title.Transform.Position = new Vector3(0, 1.6f, 0);
        var text = title.AddComponent<TextRenderer>();
        text.Text = "<b>Tintrill</b>";
        text.FontSize = 2.1f;
        text.Color = Color.White;
        text.OutlineWidth = 0.09f;
        text.SortingOrder = 10;

        var subtitle = runtime.CreateEntity("Subtitle");
        subtitle.Transform.Position = new Vector3(0, -0.3f, 0);
        var sub = subtitle.AddComponent<TextRenderer>();
        sub.Text = "draw a line \u2022 pour the water \u2022 fill the cups";
        sub.FontSize = 0.42f;
        sub.Color = SpriteArt.Outline;
        sub.SortingOrder = 10;

        // Three drops in the water's colours under the title.
        Color[] colours = [Color.FromHex("#3b8fe8"), Color.FromHex("#f2545b"), Color.FromHex("#f6c93c")];
        for (var i = 0; i < colours.Length; i++)
        {
            var drop = runtime.CreateEntity("Drop");
            // The offsets give x = -1.1, 0 and 1.1, a row centred under the title.
            drop.Transform.Position = new Vector3(-1.1f + (i * 1.1f), -1.7f, 0);
            var s = drop.AddComponent<SpriteRenderer>();
            s.Sprite = AppArt.Pebble;
            s.Size = new Vector2(0.7f, 0.7f);
            s.Color = colours[i];
            s.SortingOrder = 5;
        }
    }
}
