/*
 * Holds one question and one pending action until the player answers. Build makes the dialog
 * hidden and adds it to the screen stack; Ask then stores the action, fits the text and opens the
 * dialog through that stack. Buttons and keys lead to the same two ends: Hide, which leaves the
 * action unrun, or Confirm, which runs it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Ostra;
using Tintrill.Screens;
using Vexa.UI;
using static Tintrill.Screens.ScreenSceneParts;

namespace Tintrill.Editor;

/// <summary>
/// A yes-or-no question over the user levels' page before something that cannot be undone (deleting a
/// level): the question, Keep (or Esc) puts it away, the coral button (or Enter, Space) does it.
/// Opened through the screen stack.
/// </summary>
public sealed class ConfirmDialog : MenuDialog, IStackedScreen
{
    public const int SortingOrder = 67;

    public Text? QuestionText { get; private set; }

    public ButtonEx? ButtonYes { get; private set; }

    public ButtonEx? ButtonKeep { get; private set; }

    private Action? yes;

    bool IStackedScreen.HasKeys => IsVisible;

    void IStackedScreen.OnKeys(Keyboard keys)
    {
        // Escape is tested first, so when both answers arrive together the harmless one wins.
        if (keys.Down(Key.Escape))
        {
            Hide();
        }
        else if (ScreenStack.GoOn(keys))
        {
            Confirm();
        }
    }

    public static ConfirmDialog Build(Scene scene)
    {
        var runtime = scene.Runtime;
        var (root, canvas) = DialogParts.Layer(scene, "Confirm Dialog Canvas", SortingOrder);
        var dialog = root.AddComponent<ConfirmDialog>();
        dialog.Canvas = canvas;
        ScreenStack.Of(runtime).Add(dialog, ScreenOrder.Confirm);
        DialogParts.Dim(runtime, root.Transform);
        var (card, _) = DialogParts.Card(runtime, root.Transform, Vector2.Zero, new Vector2(460, 300), null);
        var question = Ui(runtime, "Question", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -95), new Vector2(420, 110));
        dialog.QuestionText = Label(question, "", 32, SpriteArt.Outline);
        var keep = PillButton(runtime, card.Transform, "Button Keep File", "user.keep", new Vector2(-105, 70), new Vector2(190, 88), ScreenArt.Green);
        keep.OnClick.AddListener(dialog.Hide);
        dialog.ButtonKeep = keep;
        var yes = PillButton(runtime, card.Transform, "Button Yes", "user.delete", new Vector2(105, 70), new Vector2(190, 88), ScreenArt.Coral);
        yes.OnClick.AddListener(dialog.Confirm);
        dialog.ButtonYes = yes;
        canvas.Enabled = false;
        return dialog;
    }

    /// <summary>Asks the question; <paramref name="then"/> runs only when it is answered yes.</summary>
    public void Ask(string question, Action then)
    {
        // Replaces an action left over from a question that was put away, so only the latest one
        // can run.
        yes = then;
        if (QuestionText != null)
        {
            QuestionText.Value = TextWrap.Wrap(Runtime, question, 32f, QuestionText.GetComponent<RectTransform>()!.Size.X);
            // The work is all in the loop header: from 32 the size drops by 1 until the text fits
            // the box's height, and stops at 16 even if it is still too tall.
            for (QuestionText.FontSize = 32f; QuestionText.PreferredHeight > QuestionText.GetComponent<RectTransform>()!.Size.Y && QuestionText.FontSize > 16f; QuestionText.FontSize -= 1f)
            {
            }
        }

        ScreenStack.Of(Runtime).Open(this);
    }

    public void Confirm()
    {
        // The action is taken out and cleared before it runs, so a second Confirm finds null and
        // does nothing. Hiding first also lets the action call Ask again without its new question
        // being cleared or closed here.
        var then = yes;
        yes = null;
        Hide();
        then?.Invoke();
    }
}
