using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Ostra;
using Vexa.UI;
using static Tintrill.Screens.ScreenSceneParts;

namespace Tintrill.Screens;

/// <summary>
/// "Quit the game?" over the menu, asked when Esc is pressed there: quit closes the game as closing the
/// window does (the services save on the way out), stay (or Esc again) puts the question away.
/// </summary>
public sealed class QuitDialog : MenuDialog, IStackedScreen
{
    public const int SortingOrder = 70;

    public ButtonEx? ButtonQuit { get; set; }

    public ButtonEx? ButtonStay { get; set; }

    bool IStackedScreen.HasKeys => IsVisible;

    /// <summary>Esc stays, Enter or Space quit.</summary>
    void IStackedScreen.OnKeys(Keyboard keys)
    {
        if (keys.Down(Key.Escape))
        {
            Hide();
        }
        else if (ScreenStack.GoOn(keys))
        {
            Confirm();
        }
    }

    public void Confirm()
    {
        Hide();
        Log.Info("Quit chosen on the menu");
        Runtime.Quit();
    }

    public static QuitDialog Build(Scene scene)
    {
        var runtime = scene.Runtime;
        var (root, canvas) = DialogParts.Layer(scene, "Quit Dialog Canvas", SortingOrder);
        var dialog = root.AddComponent<QuitDialog>();
        dialog.Canvas = canvas;
        ScreenStack.Of(runtime).Add(dialog, ScreenOrder.Quit);

        DialogParts.Dim(runtime, root.Transform);
        var (panel, _) = DialogParts.Card(runtime, root.Transform, Vector2.Zero, new Vector2(460, 300), null);
        var question = Ui(runtime, "Question", panel.Transform, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(420, 80));
        Label(question, "", 40, SpriteArt.Outline, id: "quit.question");
        var stay = PillButton(runtime, panel.Transform, "Button Stay", "quit.stay", new Vector2(-105, 70), new Vector2(190, 88), ScreenArt.Green);
        stay.OnClick.AddListener(dialog.Hide);
        dialog.ButtonStay = stay;
        var quit = PillButton(runtime, panel.Transform, "Button Quit", "quit.quit", new Vector2(105, 70), new Vector2(190, 88), ScreenArt.Coral);
        quit.OnClick.AddListener(dialog.Confirm);
        dialog.ButtonQuit = quit;
        canvas.Enabled = false;
        return dialog;
    }
}
