/*
 * Supplies what drawing needs: templates in the runtime's assets and one wired entity tree for a
 * scene. Register comes first, because BuildScenePart loads the scribble clip by the key
 * registered there and puts the pencil on the sorting layer added there. AddLinePools refers to
 * the line and collider templates by the same keys. The private Build methods are handed to
 * RegisterTemplate, and each fills the entity it receives. InkWidth ties together the widths of
 * live, rejected and finished strokes, of hints and of colliders.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Ostra;
using Tessel;
using Tintrill.Items;

namespace Tintrill.Drawing;

/// <summary>
/// The drawing's templates (lines, segment colliders, hint strokes, the metadata and caption items), its
/// art, its part of the game scene (the draw controller with its renderers, pencil and sound) and its
/// hook into the level flow.
/// </summary>
public static class DrawingContent
{
    public const string LineTemplate = "Spawnables/Line";

    public const string ColliderTemplate = "Spawnables/Collider";

    public const string HintTemplate = "Drawing/Hint";

    public const string MetadataTemplate = Stage.ItemsPath + StoredNames.MetadataTemplate;

    public const string TutorialGuideTemplate = Stage.ItemsPath + StoredNames.TutorialGuideTemplate;

    /// <summary>Width of every drawn line and of its segment colliders, in world units.</summary>
    public const float InkWidth = 0.14f;

    /// <summary>The pencil's sorting layer, drawn after every other world layer (water included).</summary>
    public const string PencilLayer = "Pencil";

    /// <summary>Alpha of a rejected segment (its colour follows the ink).</summary>
    public const float InvalidAlpha = 0.45f;

    public static void Register(Runtime runtime)
    {
        DrawingArt.Register(runtime);
        SortingLayers.Of(runtime).Add(PencilLayer);
        var assets = runtime.Assets;
        assets.RegisterTemplate(LineTemplate, BuildLine);
        assets.RegisterTemplate(ColliderTemplate, BuildCollider);
        assets.RegisterTemplate(HintTemplate, BuildHint);
        assets.RegisterTemplate(MetadataTemplate, e => e.AddComponent<Metadata>());
        assets.RegisterTemplate(TutorialGuideTemplate, BuildTutorialGuide);
        assets.RegisterAsset(DrawingArt.ScribbleClip, DrawingArt.MakeScribble);
    }

    /// <summary>The default spawner under the root, with the pools of lines and segment colliders a level flow keeps.</summary>
    public static Spawner AddLinePools(Transform root) =>
        new Spawner(root).SetAsDefault().AddPool(LineTemplate).AddPool(ColliderTemplate);

    /// <summary>The game scene's draw controller: live and rejected strokes, the pencil and its scribble.</summary>
    public static DrawController BuildScenePart(Scene scene)
    {
        var runtime = scene.Runtime;
        var root = runtime.CreateEntity("DrawController", null, scene);

        // Within the "Line" layer the orders stack the strokes: hint band -2, dashes -1, rejected
        // 1, live 2, so the stroke being drawn covers a rejected segment it overlaps. Both
        // renderers here take world points, so the root's position does not shift them.
        var live = runtime.CreateEntity("Live Line", root.Transform).AddComponent<LineRenderer>();
        live.UseWorldSpace = true;
        live.StartWidth = InkWidth;
        live.EndWidth = InkWidth;
        live.SortingLayerName = "Line";
        live.SortingOrder = 2;

        var invalid = runtime.CreateEntity("Invalid Line", root.Transform).AddComponent<LineRenderer>();
        invalid.UseWorldSpace = true;
        invalid.StartWidth = InkWidth;
        invalid.EndWidth = InkWidth;
        invalid.StartColor = Color.Black.WithAlpha(InvalidAlpha);
        invalid.EndColor = Color.Black.WithAlpha(InvalidAlpha);
        invalid.SortingLayerName = "Line";
        invalid.SortingOrder = 1;

        var pencilEntity = runtime.CreateEntity("Pencil", root.Transform);
        var pencil = pencilEntity.AddComponent<SpriteRenderer>();
        pencil.Sprite = DrawingArt.Pencil;
        // The 64 by 256 pixel picture keeps its 1:4 shape at 0.42 by 1.68 units. The bottom-centre
        // pivot puts the painted tip at the entity's position, so PencilAnimator's rocking swings
        // the top and leaves the tip in place.
        pencil.Size = new Vector2(0.42f, 1.68f);
        pencil.Pivot = new Vector2(0.5f, 0f);
        pencil.SortingLayerName = PencilLayer;
        var animator = pencilEntity.AddComponent<PencilAnimator>();
        var audio = pencilEntity.AddComponent<AudioSource>();
        audio.Clip = runtime.Assets.Load<AudioClip>(DrawingArt.ScribbleClip);
        audio.Loop = true;
        // The loop starts playing at once but silent, so making the scribble heard takes only a
        // higher volume, not a restart of the clip.
        audio.Volume = 0;
        audio.PlayOnStart = true;

        var controller = root.AddComponent<DrawController>();
        controller.LineRenderer = live;
        controller.InvalidLineRenderer = invalid;
        controller.Pencil = pencil;
        controller.PencilAnimator = animator;
        controller.PencilAudioSource = audio;
        return controller;
    }

    /// <summary>
    /// Points are kept in the line's own coordinates, so the drawn stroke moves and turns with its
    /// dynamic body; Line.WorldPoint converts them when world units are needed.
    /// </summary>
    private static void BuildLine(Entity e)
    {
        e.AddComponent<Spawnable>().PoolId = DrawController.LinePool;
        var body = e.AddComponent<RigidBody>();
        body.BodyType = BodyType.Dynamic;
        var renderer = e.AddComponent<LineRenderer>();
        renderer.UseWorldSpace = false;
        renderer.StartWidth = InkWidth;
        renderer.EndWidth = InkWidth;
        renderer.StartColor = DrawingArt.Graphite;
        renderer.EndColor = DrawingArt.Graphite;
        renderer.SortingLayerName = "Line";
        var line = e.AddComponent<Line>();
        line.Rb = body;
        line.LineRenderer = renderer;
    }

    private static void BuildCollider(Entity e)
    {
        e.Layer = PhysicsLayers.Default;
        e.AddComponent<Spawnable>().PoolId = DrawController.ColliderPool;
        var box = e.AddComponent<BoxCollider>();
        // A starting square of 0.14 by 0.14, as thick as the ink.
        box.Size = new Vector2(InkWidth, InkWidth);
        box.Friction = 0.6f;
    }

    /// <summary>
    /// Lays a faint band, 0.14 * 1.6 = 0.224 wide, under dashes 0.14 * 0.8 = 0.112 wide. The
    /// trigger box gets no size here; Hint.SetData fits it to the points.
    /// </summary>
    private static void BuildHint(Entity e)
    {
        e.Tag = DrawController.HintTag;
        e.Layer = PhysicsLayers.IgnoreRaycast;
        var faint = e.AddComponent<LineRenderer>();
        faint.UseWorldSpace = false;
        faint.StartWidth = InkWidth * 1.6f;
        faint.EndWidth = InkWidth * 1.6f;
        faint.StartColor = Color.White.WithAlpha(0.28f);
        faint.EndColor = Color.White.WithAlpha(0.28f);
        faint.SortingLayerName = "Line";
        faint.SortingOrder = -2;
        var box = e.AddComponent<BoxCollider>();
        box.IsTrigger = true;

        // Serves as a pattern: Hint.BuildDashes copies its widths, colours, layer and order to
        // each dash entity, then disables this renderer. Later changes to it reach only dashes
        // built afterwards.
        var style = e.Runtime.CreateEntity("Dash Style", e.Transform).AddComponent<LineRenderer>();
        style.UseWorldSpace = false;
        style.StartWidth = InkWidth * 0.8f;
        style.EndWidth = InkWidth * 0.8f;
        style.StartColor = DrawingArt.Graphite.WithAlpha(0.45f);
        style.EndColor = DrawingArt.Graphite.WithAlpha(0.45f);
        style.SortingLayerName = "Line";
        style.SortingOrder = -1;

        var hint = e.AddComponent<Hint>();
        hint.LineRenderer = faint;
        hint.BoxCollider = box;
        hint.DashRenderer = style;
    }

    private static void BuildTutorialGuide(Entity e)
    {
        var text = e.AddComponent<TextRenderer>();
        text.FontSize = 0.5f;
        text.Color = Color.White;
        text.OutlineColor = SpriteArt.Outline;
        text.OutlineWidth = 0.05f;
        text.SortingOrder = 30;
        var guide = e.AddComponent<TutorialGuide>();
        guide.CaptionText = text;
        // Starts with an empty caption at the 0.5 size already given to the renderer, so the two
        // agree until other data is set.
        guide.data = new TutorialGuide.Data { Text = "", FontSize = 0.5f, LineSpacing = 0f };
    }
}
