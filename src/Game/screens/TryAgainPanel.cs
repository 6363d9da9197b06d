using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using Ostra;
using Tintrill.Session;
using static Tintrill.Screens.ScreenSceneParts;

namespace Tintrill.Screens;

/// <summary>
/// The "Try again" moment of a lost attempt: a coral card where the countdown bubble ("Try again in 3") stands, with "Try
/// again" and the reason in plain words (a cup fell, the water ran out, the cup got the wrong colour, the
/// cups did not fill), shown from the loss until the level reloads. It pops on the real clock.
/// </summary>
public sealed class TryAgainPanel : Component
{
    public const float PopSeconds = 0.25f;

    public Text? Title { get; set; }

    public Text? Reason { get; set; }

    public bool IsShown => Entity.ActiveSelf;

    /// <summary>The reason's text id in the table.</summary>
    public static string ReasonId(LossReason reason) => reason switch
    {
        LossReason.CupFell => "try_again.cup_fell",
        LossReason.WaterRanOut => "try_again.water_ran_out",
        LossReason.WrongColour => "try_again.wrong_colour",
        _ => "try_again.not_filled",
    };

    public void Show(LossReason reason)
    {
        Reason?.GetComponent<LocalizedText>()?.SetID(ReasonId(reason));
        Entity.SetActive(true);
        Transform.KillTweens(complete: true);
        Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        Transform.TweenScale(Vector3.One, PopSeconds).SetEase(Ease.OutBack).SetUpdate(true);
    }

    /// <summary>Builds the card, hidden, under the HUD's root, centred where the countdown bubble stands (<paramref name="countdown"/>).</summary>
    public static TryAgainPanel Build(Runtime runtime, Transform hudRoot, RectTransform? countdown)
    {
        var rect = Ui(runtime, "Panel Try Again", hudRoot, countdown?.AnchorMin ?? new Vector2(0.5f, 0), countdown?.AnchoredPosition ?? new Vector2(0, 112), new Vector2(450, 140), pivot: countdown?.Pivot);
        var background = rect.Entity.AddComponent<Image>();
        background.Sprite = Engine.Rendering.SpriteArt.RoundedPanel;
        background.Color = ScreenArt.Coral;
        background.RaycastTarget = false;
        var panel = rect.Entity.AddComponent<TryAgainPanel>();
        var title = Ui(runtime, "Title", rect.Transform, new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(390, 64));
        panel.Title = Label(title, "", 48, Color.White, outline: 3.5f, id: "try_again.title");
        var reason = Ui(runtime, "Reason", rect.Transform, new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(430, 44));
        panel.Reason = Label(reason, "", 28, Color.White, outline: 2.5f, id: "try_again.not_filled");
        rect.Entity.SetActive(false);
        return panel;
    }
}
