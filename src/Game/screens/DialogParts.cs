using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Ostra;
using static Tintrill.Screens.ScreenSceneParts;

namespace Tintrill.Screens;

/// <summary>
/// The pieces the pause panel, the level select and the dialogs are made of: a full-screen canvas of
/// their own, a dim that takes every touch under them, and a cream card with a blue title ribbon.
/// </summary>
internal static class DialogParts
{
    public static readonly Color DimColour = new(0.1f, 0.07f, 0.05f, 0.5f);

    /// <summary>A root entity with a full-screen canvas at <paramref name="order"/>, scaled like the other screens.</summary>
    public static (Entity Root, Canvas Canvas) Layer(Scene scene, string name, int order)
    {
        var root = scene.Runtime.CreateEntity(name, null, scene);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        root.AddComponent<CanvasScaler>().Mode = ScreenMatchMode.Expand;
        return (root, canvas);
    }

    /// <summary>A dim over the whole screen: nothing under it is drawn on or pressed.</summary>
    public static void Dim(Runtime runtime, Transform root)
    {
        var dim = Ui(runtime, "Dim", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, anchorMax: Vector2.One);
        var image = dim.Entity.AddComponent<Image>();
        image.Sprite = SpriteArt.Square;
        image.Color = DimColour;
    }

    /// <summary>A cream card in the middle of the screen, with a title ribbon on its top edge when <paramref name="titleId"/> is given.</summary>
    public static (RectTransform Card, Text? Title) Card(Runtime runtime, Transform root, Vector2 at, Vector2 size, string? titleId, float ribbonWidth = 320f, LocalizedText.Data[]? titleData = null)
    {
        var card = Ui(runtime, "Panel", root, new Vector2(0.5f, 0.5f), at, size);
        var image = card.Entity.AddComponent<Image>();
        image.Sprite = SpriteArt.RoundedPanel;
        image.Color = ScreenArt.Cream;
        if (titleId == null)
        {
            return (card, null);
        }

        var ribbon = Ui(runtime, "Title Ribbon", card.Transform, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(ribbonWidth, 84));
        var ribbonImage = ribbon.Entity.AddComponent<Image>();
        ribbonImage.Sprite = ScreenArt.Pill;
        ribbonImage.Color = ScreenArt.Blue;
        return (card, Label(ribbon, "", 42, Color.White, outline: 3f, id: titleId, data: titleData));
    }
}
