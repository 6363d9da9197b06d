/*
 * Plays the shipped levels one after another in a single LevelPlayer, resizes its window, and
 * looks for level pieces that lie under parts of the HUD. HudParts and LevelPieces bring both
 * sides into window pixels, where y grows downwards, and Overlap compares each pair. PipeBox,
 * OutlineBox, SpriteBox and TextBox first measure the pieces in world units, where y grows
 * upwards, and LevelPieces converts the result. Overlaps are gathered and reported together at the
 * end, so one run names the clashes of many levels.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Tessel;
using Tintrill.Items;
using Tintrill.Progress;
using Tintrill.Screens;
using Tintrill.Shell;

namespace Game.Tests.Screens;

/// <summary>
/// Every shipped level at the window shapes a player uses: its pipes (with their mounts or lead-ins), cups,
/// blocks and captions stand clear of the HUD's buttons, title, gauge, marks and bulb, and in the wide
/// windows of the hint's pointing hand as well, over the whole of its bob.
/// </summary>
[Collection("SecurePrefs")]
public sealed class LevelUnderHudTest : IDisposable
{
    /// <summary>
    /// A missing repository root throws from a static initializer, so it surfaces as a type
    /// initialization error and not as a failed assertion.
    /// </summary>
    private static readonly string Data = Path.Combine(
        RepositoryRoot.Find(AppContext.BaseDirectory) ?? throw new InvalidOperationException("repository root not found"), "data");

    private static readonly (int Width, int Height)[] Windows = [(540, 960), (1280, 720), (1920, 1080), (2560, 1080)];

    /// <summary>The windows at which the hand is shown too (in portrait it points up at the bulb from below, over the level).</summary>
    private static readonly (int Width, int Height)[] HandShownAt = [(1280, 720), (1920, 1080)];

    public void Dispose() => SecurePrefs.ResetForTests();

    [Fact]
    public void No_piece_of_any_shipped_level_lies_under_the_hud_at_any_window_shape()
    {
        var player = new LevelPlayer(dataFolder: Data);
        var faults = new List<string>();
        var levels = LevelSet.Sources(Path.GetDirectoryName(Data)!).Select(s => s.Level).Order().ToList();
        // The exact count keeps a level that was not found from shrinking the test unnoticed; it
        // has to change when a level is added or removed.
        Assert.Equal(60, levels.Count);
        foreach (var level in levels)
        {
            // The first level starts the player and later ones restart it; either call must return
            // null for the test to go on.
            Assert.Null(level == levels[0] ? player.Start(level) : player.Restart(level));
            foreach (var (width, height) in Windows)
            {
                player.Runtime.ScreenWidth = width;
                player.Runtime.ScreenHeight = height;
                var hud = player.Runtime.FindObjectOfType<GameplayController>()!;
                // The same HUD serves the windows of a level in turn, so the hand must be set for
                // each one: it is turned off again for 2560 by 1080 after being shown at 1920 by
                // 1080.
                hud.ToggleHandHint(HandShownAt.Contains((width, height)));
                // The new size reaches the layout and the camera only as frames run, so nothing is
                // measured before that.
                player.Host.RunFrames(2);
                var camera = Camera.MainOf(player.Runtime)!;
                var hudParts = HudParts(hud).ToList();
                foreach (var (piece, box) in LevelPieces(LevelPlayer.Game!.Stage!, camera))
                {
                    foreach (var (part, rect) in hudParts.Where(p => Overlap(p.Box, box)))
                    {
                        faults.Add(string.Create(CultureInfo.InvariantCulture, $"level {level} at {width}x{height}: {piece} {Show(box)} under the HUD's {part} {Show(rect)}"));
                    }
                }
            }
        }

        // The message lists at most 40 overlaps and adds the total when there are more.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(40)) + (faults.Count > 40 ? $"\n... {faults.Count} in all" : ""));
    }

    /// <summary>The HUD's top parts in screen pixels (left, top, right, bottom).</summary>
    private static IEnumerable<(string Name, Vector4 Box)> HudParts(GameplayController hud)
    {
        var canvas = hud.Canvas!;
        var parts = new List<(string, Component?)>
        {
            ("menu button", hud.ButtonMenu), ("pause button", hud.ButtonPause), ("title", hud.LevelText), ("ink gauge", hud.Ink),
            ("ink label", hud.InkText), ("bulb", hud.ButtonHint), ("pointing hand", hud.TutorialHandHint?.GetComponent<PointingHand>()),
        };
        parts.AddRange(hud.InkStars.Select((s, i) => ($"ink mark {i + 1}", (Component?)s)));
        foreach (var (name, part) in parts)
        {
            // Parts that are missing, switched off or without a rectangle are skipped, since they
            // cover nothing.
            if (part is { Entity.ActiveInHierarchy: true } && part.GetComponent<RectTransform>() is { } rect)
            {
                // The hand bobs: wherever in its bob it is now, its box takes in a whole reach either way.
                var r = rect.CanvasRect;
                // Reach is negative when the hand bobs left or down, so its absolute value is used
                // to widen the box on both sides.
                var reach = part is PointingHand hand ? Vector2.Abs(hand.Reach) : Vector2.Zero;
                // Canvas y grows upwards and window y downwards, so the rectangle's upper edge, Y
                // + Height, gives the top in pixels.
                var topLeft = canvas.CanvasToScreen(new Vector2(r.X - reach.X, r.Y + r.Height + reach.Y));
                var bottomRight = canvas.CanvasToScreen(new Vector2(r.X + r.Width + reach.X, r.Y - reach.Y));
                yield return (name, new Vector4(topLeft, bottomRight.X, bottomRight.Y));
            }
        }
    }

    /// <summary>Pipes, cups, blocks and captions of the level in screen pixels (left, top, right, bottom), cut to the window.</summary>
    private static IEnumerable<(string Name, Vector4 Box)> LevelPieces(Tessel.Stage stage, Camera camera)
    {
        var window = new Vector4(0, 0, camera.PixelSize.X, camera.PixelSize.Y);
        var items = new List<Item>();
        stage.Entity.GetComponentsInChildren(items, false);
        foreach (var item in items)
        {
            // Items of other kinds, and those whose shape or visible text is missing, yield null
            // and are left out.
            var world = item switch
            {
                PipeMix pipe when pipe.Shape != null => PipeBox(pipe.Shape, camera),
                Glass glass => SpriteBox(glass),
                ItemShape2D block when block.GetComponentInChildren<SplineShape>() is { } shape => OutlineBox(shape, shape.Profile.OutlineWidth),
                TutorialGuide guide when guide.GetComponentInChildren<TextRenderer>() is { Enabled: true } text && text.Text.Length > 0 => TextBox(text),
                _ => (Vector4?)null,
            };
            if (world is { } w)
            {
                // The world box is (left, bottom, right, top), so its left and top (X, W) become
                // the upper-left pixel corner, and its right and bottom (Z, Y) the lower-right
                // one.
                var a = camera.WorldToScreen(new Vector2(w.X, w.W));
                var b = camera.WorldToScreen(new Vector2(w.Z, w.Y));
                var box = new Vector4(MathF.Max(a.X, window.X), MathF.Max(a.Y, window.Y), MathF.Min(b.X, window.Z), MathF.Min(b.Y, window.W));
                // After the cut to the window, a piece wholly outside it has no width or height
                // left and is dropped.
                if (box.X < box.Z && box.Y < box.W)
                {
                    yield return ($"{item.GetType().Name} \"{item.Entity.Name}\"", box);
                }
            }
        }
    }

    // World boxes below are (left, bottom, right, top).
    private static Vector4 OutlineBox(SplineShape shape, float pad)
    {
        // The outline is filled by tessellation, so this must come before its points are read.
        shape.EnsureTessellated();
        var box = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var p in shape.Outline)
        {
            // The points are local to the shape. The pad is added after the transform, so it
            // counts in world units and is not scaled.
            box = Grow(box, shape.Transform.TransformPoint(p), pad);
        }

        return box;
    }

    /// <summary>The tube with its outline, and the mount at its start or its lead-in from beyond the window, as it is drawn.</summary>
    private static Vector4 PipeBox(SplineShape shape, Camera camera)
    {
        // The outline is the tube's centre line, so half the thickness of the edge profile is
        // added round it; without a profile it counts as 0.
        var half = (shape.Profile.EdgeFor(0)?.Thickness ?? 0f) / 2f;
        var box = OutlineBox(shape, half + shape.Profile.OutlineWidth);
        // A single point gives no direction, so neither a mount nor a lead-in can be placed.
        if (shape.Outline.Count < 2)
        {
            return box;
        }

        var first = shape.Transform.TransformPoint(shape.Outline[0]);
        // This points backwards out of the pipe's start, from the second point through the first.
        var direction = Vector2.Normalize(first - shape.Transform.TransformPoint(shape.Outline[1]));
        // A pipe is mounted when this backward direction leads towards x = 0 and is mainly
        // horizontal. With a start at x = -3 and a next point at -4, the direction is +1 and the
        // product -3, so it is mounted; with the next point at -2 the product is +3, so it has a
        // lead-in.
        var mounted = direction.X * first.X < 0 && MathF.Abs(direction.X) > 0.5f;
        var (_, _, viewWidth, viewHeight) = camera.WorldBounds;
        // With a half thickness of 0.2, the mount's centre lies 0.32 beyond the start and its box
        // reaches 0.5 each way plus the outline. A lead-in runs for the view's width plus height,
        // which is longer than its diagonal and so leaves the window from any start inside it;
        // LevelPieces cuts off the excess.
        return mounted
            ? Grow(box, first + (direction * half * 1.6f), (half * 2.5f) + shape.Profile.OutlineWidth)
            : Grow(box, first + (direction * (viewWidth + viewHeight)), half + shape.Profile.OutlineWidth);
    }

    private static Vector4 SpriteBox(Component item)
    {
        // The box starts inside out, so the first Grow sets all four sides. It stays inside out
        // when no sprite is drawn.
        var box = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        var sprites = new List<SpriteRenderer>();
        item.Entity.GetComponentsInChildren(sprites, false);
        foreach (var sprite in sprites)
        {
            if (sprite.Enabled && sprite.Entity.ActiveInHierarchy && sprite.Sprite != null)
            {
                var scale = sprite.Transform.LossyScale;
                // A mirrored sprite has a negative scale; the absolute value keeps its half size
                // positive.
                var half = new Vector2(sprite.Size.X * MathF.Abs(scale.X), sprite.Size.Y * MathF.Abs(scale.Y)) / 2f;
                var at = sprite.Transform.Position2D;
                box = Grow(Grow(box, at - half, 0), at + half, 0);
            }
        }

        return box;
    }

    private static Vector4 TextBox(TextRenderer text)
    {
        var layout = text.GetLayout();
        var scale = text.Transform.LossyScale;
        // The caption is taken as centred on its position, so half its scaled layout size goes to
        // either side.
        var half = new Vector2(layout.Width * scale.X, layout.Height * scale.Y) / 2f;
        var at = text.Transform.Position2D;
        return new Vector4(at - half, at.X + half.X, at.Y + half.Y);
    }

    /// <summary>
    /// Widens the box to hold a square reaching pad round p, and never shrinks it: (0, 0, 2, 2)
    /// with p = (3, 1) and pad 0.5 becomes (0, 0, 3.5, 2).
    /// </summary>
    private static Vector4 Grow(Vector4 box, Vector2 p, float pad) =>
        new(MathF.Min(box.X, p.X - pad), MathF.Min(box.Y, p.Y - pad), MathF.Max(box.Z, p.X + pad), MathF.Max(box.W, p.Y + pad));

    /// <summary>
    /// Both boxes need their smaller coordinates in X and Y. The comparisons are strict, so boxes
    /// that only share an edge do not overlap.
    /// </summary>
    private static bool Overlap(Vector4 a, Vector4 b) => a.X < b.Z && b.X < a.Z && a.Y < b.W && b.Y < a.W;

    private static string Show(Vector4 r) => string.Create(CultureInfo.InvariantCulture, $"({r.X:0},{r.Y:0})-({r.Z:0},{r.W:0})");
}
