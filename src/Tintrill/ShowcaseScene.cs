/*
 * Builds a demonstration scene in one pass, with each kind of drawing placed in its own region of
 * the view. Build takes the shared camera and backdrop from AppScenes, lays out sprites, a line
 * and spline shapes itself, then hands over to AddWater, AddConfetti and AddCanvas. The water
 * takes a detour: soft circles on the Water layer are drawn by a second camera into a half-scale
 * render target, which a LiquidComposite reads as its source. The main camera must exist before
 * the water is added, because the second camera copies its position and size and joins its ViewFit
 * followers. Only the button and slider handlers keep working state after the build.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Tintrill.App;

/// <summary>
/// Every drawing layer on one screen: sprites in sorting order, a line strip, a closed block and an open
/// ground line along splines, rich text, particles, liquid made from soft circles, and a canvas with a
/// button and a slider.
/// </summary>
public static class ShowcaseScene
{
    public static void Build(Runtime runtime)
    {
        var main = AppScenes.AddCameraAndBackground(runtime);
        var layers = SortingLayers.Of(runtime);
        // The complement keeps every layer but Water, so the main camera does not draw the raw
        // soft circles that AddDrop puts on that layer.
        main.CullingMask = ~layers.Mask("Water");

        AddText(runtime, new Vector2(0, 7.7f), "<b>Showcase</b>", 1.1f, Color.White, 0.06f);

        // Sprites in sorting order: each one later in the order covers the one before.
        Color[] warm = [Color.FromHex("#f6c93c"), Color.FromHex("#f28f3b"), Color.FromHex("#e8505b")];
        for (var i = 0; i < warm.Length; i++)
        {
            var e = runtime.CreateEntity($"Card {i}");
            // Cards are 1.5 wide but only 0.75 apart, so neighbours overlap and the sorting order
            // becomes visible. The three run from (-3.4, 5.6) to (-1.9, 5.1), turned by -8, 0 and
            // 8 degrees.
            e.Transform.Position = new Vector3(-3.4f + (i * 0.75f), 5.6f - (i * 0.25f), 0);
            e.Transform.LocalEulerZ = -8 + (i * 8);
            var s = e.AddComponent<SpriteRenderer>();
            s.Sprite = SpriteArt.RoundedPanel;
            s.Size = new Vector2(1.5f, 1.5f);
            s.Color = warm[i];
            s.SortingOrder = i;
        }

        Color[] cool = [Color.FromHex("#3b8fe8"), Color.FromHex("#35b9a5"), Color.FromHex("#9a6ee8")];
        for (var i = 0; i < cool.Length; i++)
        {
            var e = runtime.CreateEntity($"Pebble {i}");
            e.Transform.Position = new Vector3(1.6f + (i * 0.85f), 5.5f, 0);
            var s = e.AddComponent<SpriteRenderer>();
            s.Sprite = AppArt.Pebble;
            s.Size = new Vector2(1.4f, 1.4f);
            s.Color = cool[i];
            // The order runs against the loop: the pebbles get 2, 1 and 0, so the leftmost lies on
            // top, although it was created first. Creation order therefore does not explain the
            // overlap.
            s.SortingOrder = 2 - i;
        }

        // A drawn line: dark graphite with round caps and joins.
        var lineEntity = runtime.CreateEntity("Line");
        var line = lineEntity.AddComponent<LineRenderer>();
        line.SortingLayerName = "Line";
        line.StartWidth = 0.2f;
        line.EndWidth = 0.2f;
        line.StartColor = AppArt.Ink;
        line.EndColor = AppArt.Ink;
        Vector2[] stroke = [new(-4, 3.3f), new(-2.6f, 4.1f), new(-1.2f, 3.2f), new(0.2f, 4.0f), new(1.6f, 3.1f), new(3.0f, 3.9f), new(4.0f, 3.4f)];
        line.SetPositions(stroke);

        AddText(runtime, new Vector2(0, 2.2f), "<color=#e8505b>red</color>, <b>bold</b>, <i>italic</i> and <size=0.9>big <color=#2f7dd1>blue</color></size>", 0.55f, SpriteArt.Outline, 0f);

        // A solid block: a closed spline with a rounded top.
        var block = runtime.CreateEntity("Block");
        block.Transform.Position = new Vector3(-2.6f, -0.3f, 0);
        var blockShape = block.AddComponent<SplineShape>();
        blockShape.Profile = AppArt.Block();
        // Closing the spline joins the last corner back to the first, giving the profile's fill an
        // outline to sit in. The corners run clockwise from the top left, and the tangent calls
        // below rely on index 0 being that corner.
        blockShape.Spline.IsOpenEnded = false;
        Vector2[] corners = [new(-1.3f, 0.9f), new(1.3f, 0.9f), new(1.3f, -0.9f), new(-1.3f, -0.9f)];
        for (var i = 0; i < corners.Length; i++)
        {
            blockShape.Spline.InsertPointAt(i, new Vector3(corners[i], 0));
        }

        blockShape.Spline.SetTangentMode(0, TangentMode.Continuous);
        // Both tangents read as offsets from the corner: the left one points down the side towards
        // the last corner, the right one along the top towards corner 1 and 0.5 upwards, which
        // makes the top bulge. The point has to be inserted before its tangents can be set.
        blockShape.Spline.SetLeftTangent(0, new Vector3(0, -0.5f, 0));
        blockShape.Spline.SetRightTangent(0, new Vector3(0.9f, 0.5f, 0));
        blockShape.AutoUpdateCollider = true;

        // The ground: an open spline with gentle hills, its edge changing from grass to stone to wood.
        var ground = runtime.CreateEntity("Ground");
        ground.Transform.Position = new Vector3(0, -3.2f, 0);
        var groundShape = ground.AddComponent<SplineShape>();
        groundShape.Profile = AppArt.Ground();
        (Vector2 P, int Sprite)[] hills = [(new(-16f, 0.6f), 0), (new(-8.4f, 0.1f), 0), (new(-5.6f, 0.2f), 0), (new(-2.8f, -0.3f), 0), (new(0.2f, 0.3f), 1), (new(2.6f, -0.4f), 2), (new(5.6f, 0.4f), 2), (new(8.6f, 0f), 0), (new(16f, 0.5f), 0)];
        for (var i = 0; i < hills.Length; i++)
        {
            groundShape.Spline.InsertPointAt(i, new Vector3(hills[i].P, 0));
            groundShape.Spline.SetTangentMode(i, TangentMode.Continuous);
            // Level tangents of equal length on both sides make the line pass flat through each
            // point, so the hills join without a kink.
            groundShape.Spline.SetLeftTangent(i, new Vector3(-0.9f, 0, 0));
            groundShape.Spline.SetRightTangent(i, new Vector3(0.9f, 0, 0));
            groundShape.Spline.SetSpriteIndex(i, hills[i].Sprite);
            groundShape.Spline.SetCorner(i, false);
        }

        // The collider is baked after the last point is set, so that it is made from the finished
        // line. The block above uses AutoUpdateCollider instead of an explicit bake.
        groundShape.BakeCollider();

        AddWater(runtime, main);
        AddConfetti(runtime);
        AddCanvas(runtime);
    }

    private static void AddWater(Runtime runtime, Camera main)
    {
        var layers = SortingLayers.Of(runtime);
        var target = new RenderTarget("Water") { ScreenScale = 0.5f };

        // The water camera shares the main camera's view and sees only the drops.
        var cameraEntity = runtime.CreateEntity("Water Camera");
        cameraEntity.Transform.Position = main.Transform.Position;
        var waterCamera = cameraEntity.AddComponent<Camera>();
        waterCamera.IsMain = false;
        // The size is copied once here; adding the camera to the ViewFit followers below is what
        // ties it to the main view afterwards. If the two views differed, the liquid would no
        // longer line up with the basin.
        waterCamera.OrthographicSize = main.OrthographicSize;
        waterCamera.TargetTexture = target;
        waterCamera.CullingMask = layers.Mask("Water");
        // A clear background leaves the target empty wherever there is no drop, so the composite
        // has only the circles to work from.
        waterCamera.BackgroundColor = Color.Clear;
        main.GetComponent<ViewFit>()!.Followers.Add(waterCamera);

        // A wooden basin of water: blue on the left, pink on the right, purple where they meet.
        var basin = runtime.CreateEntity("Basin");
        basin.Transform.Position = new Vector3(2.5f, -1.0f, 0);
        var basinShape = basin.AddComponent<SplineShape>();
        basinShape.Profile = AppArt.Basin();
        // The four points trace a U from the left rim down, across the floor and up to the right
        // rim. The spline is left open, so nothing closes the top.
        Vector2[] wall = [new(-1.55f, 1.1f), new(-1.4f, -0.75f), new(1.4f, -0.75f), new(1.55f, 1.1f)];
        for (var i = 0; i < wall.Length; i++)
        {
            basinShape.Spline.InsertPointAt(i, new Vector3(wall[i], 0));
        }

        // Broken mode lets the two tangents of a floor corner point in unrelated directions, one
        // up the wall and one along the floor. Each is 0.3 long, which rounds the corner a little.
        // Index 2 mirrors index 1.
        basinShape.Spline.SetTangentMode(1, TangentMode.Broken);
        basinShape.Spline.SetLeftTangent(1, new Vector3(0, 0.3f, 0));
        basinShape.Spline.SetRightTangent(1, new Vector3(0.3f, 0, 0));
        basinShape.Spline.SetTangentMode(2, TangentMode.Broken);
        basinShape.Spline.SetLeftTangent(2, new Vector3(-0.3f, 0, 0));
        basinShape.Spline.SetRightTangent(2, new Vector3(0, 0.3f, 0));
        basinShape.BakeCollider();

        Color blue = Color.FromHex("#2f86e6"), pink = Color.FromHex("#f0506e"), purple = Color.FromHex("#8f5bd6");
        const float spacing = 0.16f;
        for (var row = 0; row < 6; row++)
        {
            for (var k = 0; k < 16; k++)
            {
                // Odd rows shift by half a spacing (0.08) and rows rise by 0.87 of it, close to
                // the height of an equilateral triangle, so the drops pack like a honeycomb. With
                // k = 15 an even row ends at 1.18, while an odd row reaches 1.26 and loses that
                // drop to the limit below. That makes 16 and 15 drops in turn, 93 in all.
                var x = -1.22f + (k * spacing) + ((row % 2) * spacing * 0.5f);
                if (x > 1.25f)
                {
                    continue;
                }

                // In an even row k = 0 to 6 is blue (up to -0.26), 7 to 9 purple (-0.10 to 0.22)
                // and 10 to 15 pink (from 0.38).
                var colour = x < -0.25f ? blue : x > 0.3f ? pink : purple;
                AddDrop(runtime, basin.Transform.Position + new Vector3(x, -0.5f + (row * spacing * 0.87f), 0), colour);
            }
        }

        // Drops falling in, still apart from the water, to show them merging as they arrive.
        AddDrop(runtime, new Vector3(1.9f, 0.35f, 0), blue);
        AddDrop(runtime, new Vector3(1.95f, 0.75f, 0), blue);
        AddDrop(runtime, new Vector3(3.1f, 0.55f, 0), pink);

        var liquidEntity = runtime.CreateEntity("Water Picture");
        var liquid = liquidEntity.AddComponent<LiquidComposite>();
        liquid.Source = target;
        liquid.SortingLayerName = "Water";
    }

    private static void AddDrop(Runtime runtime, Vector3 at, Color colour)
    {
        var drop = runtime.CreateEntity("Drop");
        drop.Transform.Position = at;
        var s = drop.AddComponent<SpriteRenderer>();
        s.Sprite = SpriteArt.SoftCircle;
        // At 0.44 across and 0.16 apart, neighbouring circles overlap heavily, which lets their
        // soft edges add up to one body of liquid. A drop here is a sprite only, with no physics
        // body, so it stays where it is placed.
        s.Size = new Vector2(0.44f, 0.44f);
        s.Color = colour;
        s.SortingLayerName = "Water";
    }

    private static void AddConfetti(Runtime runtime)
    {
        var e = runtime.CreateEntity("Confetti");
        e.Transform.Position = new Vector3(3.3f, 6.6f, 0);
        var p = e.AddComponent<ParticleSystem>();
        p.Sprite = SpriteArt.RoundedRect;
        p.Loop = true;
        p.Duration = 2.5f;
        p.Bursts.Add(new ParticleBurst(0, 36));
        p.MinLifetime = 1.6f;
        // The longest life, 2.4, is shorter than the loop of 2.5, so one burst has faded before
        // the next begins.
        p.MaxLifetime = 2.4f;
        p.MinSpeed = 2f;
        p.MaxSpeed = 4.5f;
        p.MinSize = 0.14f;
        p.MaxSize = 0.24f;
        p.DirectionDegrees = 110;
        p.SpreadDegrees = 80;
        p.GravityModifier = 0.35f;
        p.MaxAngularVelocity = 360f;
        p.StartColorA = Color.FromHex("#f6c93c");
        p.StartColorB = Color.FromHex("#e8505b");
        p.ColorOverLifeEnd = Color.White.WithAlpha(0f);
        p.SortingOrder = 50;
    }

    private static void AddCanvas(Runtime runtime)
    {
        var canvasEntity = runtime.CreateEntity("Canvas");
        canvasEntity.AddComponent<Canvas>().SortingOrder = 0;
        canvasEntity.AddComponent<CanvasScaler>().Mode = ScreenMatchMode.Expand;

        var panel = UiElement(runtime, "Panel", canvasEntity.Transform);
        panel.AnchorMin = new Vector2(0, 0);
        panel.AnchorMax = new Vector2(1, 0);
        panel.Pivot = new Vector2(0.5f, 0);
        panel.AnchoredPosition = new Vector2(0, 24);
        // With the anchors stretched across the full width, a negative width is a margin: -48
        // leaves 24 on each side, matching the 24 below. The height is not stretched, so 230 is
        // the real height.
        panel.SizeDelta = new Vector2(-48, 230);
        var panelImage = panel.Entity.AddComponent<Image>();
        panelImage.Sprite = SpriteArt.RoundedPanel;
        panelImage.Color = AppArt.Cream;

        var caption = UiElement(runtime, "Caption", panel.Transform);
        caption.AnchorMin = new Vector2(0, 1);
        caption.AnchorMax = new Vector2(1, 1);
        caption.Pivot = new Vector2(0.5f, 1);
        caption.AnchoredPosition = new Vector2(0, -18);
        caption.SizeDelta = new Vector2(-40, 40);
        var captionText = caption.Entity.AddComponent<Text>();
        captionText.Value = "<b>Canvas</b>  button and slider";
        captionText.FontSize = 30;
        captionText.Color = SpriteArt.Outline;

        var button = UiElement(runtime, "Button", panel.Transform);
        button.AnchorMin = new Vector2(0, 0);
        button.AnchorMax = new Vector2(0, 0);
        button.Pivot = new Vector2(0, 0);
        button.AnchoredPosition = new Vector2(26, 28);
        button.SizeDelta = new Vector2(200, 96);
        var buttonImage = button.Entity.AddComponent<Image>();
        buttonImage.Sprite = SpriteArt.RoundedPanel;
        buttonImage.Color = Color.FromHex("#5fbf5a");
        var buttonControl = button.Entity.AddComponent<Button>();

        var label = UiElement(runtime, "Label", button.Transform);
        label.Stretch();
        var labelText = label.Entity.AddComponent<Text>();
        labelText.Value = "<b>Tap me</b>";
        labelText.FontSize = 34;
        labelText.Color = Color.White;
        labelText.OutlineWidth = 2.5f;
        var presses = 0;
        // The lambda captures the local counter, which therefore lives on with the listener. It is
        // raised before formatting, so the first press shows 1.
        buttonControl.OnClick.AddListener(() => labelText.Value = $"<b>Tapped {++presses}</b>");

        var slider = UiElement(runtime, "Slider", panel.Transform);
        slider.AnchorMin = new Vector2(1, 0);
        slider.AnchorMax = new Vector2(1, 0);
        slider.Pivot = new Vector2(1, 0);
        // Anchored to the right edge while the button is anchored to the left, so the gap between
        // them takes up any change in panel width. They take 476 units together with their margins
        // (26 + 200 + 210 + 40); a narrower panel would make them overlap.
        slider.AnchoredPosition = new Vector2(-40, 58);
        slider.SizeDelta = new Vector2(210, 34);
        var track = slider.Entity.AddComponent<Image>();
        track.Sprite = SpriteArt.RoundedPanel;
        track.Color = Color.FromHex("#e3d6c2");
        var sliderControl = slider.Entity.AddComponent<Slider>();
        sliderControl.TargetGraphic = null;

        var fill = UiElement(runtime, "Fill", slider.Transform);
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0, 1);
        fill.Pivot = new Vector2(0, 0.5f);
        fill.SizeDelta = Vector2.Zero;
        var fillImage = fill.Entity.AddComponent<Image>();
        fillImage.Sprite = SpriteArt.RoundedPanel;
        fillImage.Color = Color.FromHex("#3b8fe8");
        // Neither fill nor handle takes pointer hits, so these reach the track image, whose entity
        // carries the Slider.
        fillImage.RaycastTarget = false;

        var handle = UiElement(runtime, "Handle", slider.Transform);
        handle.AnchorMin = new Vector2(0, 0.5f);
        handle.AnchorMax = new Vector2(0, 0.5f);
        handle.SizeDelta = new Vector2(52, 52);
        var handleImage = handle.Entity.AddComponent<Image>();
        handleImage.Sprite = AppArt.Handle;
        handleImage.Color = Color.White;
        handleImage.RaycastTarget = false;

        var valueLabel = UiElement(runtime, "Value", slider.Transform);
        valueLabel.AnchorMin = new Vector2(0, 1);
        valueLabel.AnchorMax = new Vector2(1, 1);
        valueLabel.Pivot = new Vector2(0.5f, 0);
        valueLabel.AnchoredPosition = new Vector2(0, 10);
        valueLabel.SizeDelta = new Vector2(0, 36);
        var valueText = valueLabel.Entity.AddComponent<Text>();
        valueText.FontSize = 28;
        valueText.Color = SpriteArt.Outline;

        sliderControl.FillRect = fill;
        sliderControl.HandleRect = handle;
        sliderControl.MinValue = 0;
        sliderControl.MaxValue = 100;
        sliderControl.WholeNumbers = true;
        // The order matters here: the label has no text until this handler runs, so it is attached
        // before the value is set. The range also comes first, so that 65 falls inside 0 to 100.
        // The assignment then writes "Ink 65%".
        sliderControl.OnValueChanged += v => valueText.Value = $"Ink {v:0}%";
        sliderControl.Value = 65;
    }

    /// <summary>
    /// The parent is passed at creation, so the anchors a caller sets next refer to that parent's
    /// rectangle.
    /// </summary>
    private static RectTransform UiElement(Runtime runtime, string name, Transform parent) =>
        runtime.CreateEntity(name, parent).AddComponent<RectTransform>();

    private static void AddText(Runtime runtime, Vector2 at, string text, float size, Color color, float outline)
    {
        var e = runtime.CreateEntity("Text");
        e.Transform.Position = new Vector3(at, 0);
        var t = e.AddComponent<TextRenderer>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.OutlineWidth = outline;
        // Order 20 keeps the text above the cards and pebbles, which use 0 to 2, and below the
        // confetti at 50.
        t.SortingOrder = 20;
    }
}
