using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Tessel;
using Tintrill;
using Tintrill.Session;

namespace Tintrill.Content;

/// <summary>
/// The calm sky behind a level: covers the main camera's whole view at any aspect and takes the gradient
/// of the chapter being played (the level session's); once the level stands, the ground of its scene's
/// stage takes the chapter's ground colours. Without a session (the editor, a preview) the first
/// chapter's sky shows and the ground keeps its own colours. Its faint shapes are children, so they move
/// with it.
/// </summary>
public sealed class Backdrop : Component
{
    private int shownChapter = int.MinValue;
    private readonly List<GroundShape2D> grounds = [];
    private Stage? themedStage;

    protected override void LateUpdate()
    {
        var sprite = GetComponent<SpriteRenderer>();
        var camera = Camera.MainOf(Runtime);
        if (sprite == null || camera == null)
        {
            return;
        }

        var session = LevelSession.Current;
        var chapter = session?.ChapterIndex ?? 0;
        if (chapter != shownChapter)
        {
            shownChapter = chapter;
            sprite.Sprite = SkyArt.SkySprite(Math.Max(chapter, 0));
            themedStage = null;
        }

        if (session != null && Entity.Scene.FindComponent<Stage>(true) is { IsReady: true } stage && stage != themedStage)
        {
            themedStage = stage;
            var theme = MainChapters.Theme(Math.Max(chapter, 0));
            grounds.Clear();
            stage.Entity.GetComponentsInChildren(grounds, true);
            foreach (var ground in grounds)
            {
                if (ground.ShapeController != null)
                {
                    ground.UseProfile(GroundContent.GroundProfile(theme.Surface, theme.SurfaceRim, theme.Earth));
                }
            }
        }

        var (left, bottom, width, height) = camera.WorldBounds;
        // Written only when it moved: an unchanged sky keeps its picture.
        var centre = new Vector3(left + (width / 2f), bottom + (height / 2f), 0);
        if (Transform.Position != centre)
        {
            Transform.Position = centre;
        }

        sprite.Size = new Vector2(width * 1.02f, height * 1.02f);
    }
}
