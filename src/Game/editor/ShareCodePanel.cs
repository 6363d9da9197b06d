using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Ostra;
using Tintrill.Platform;
using Tintrill.Screens;
using Tintrill.Shell;
using Vexa.UI;
using static Tintrill.Screens.ScreenSceneParts;

namespace Tintrill.Editor;

/// <summary>
/// A level's share code on screen, over the user levels' page: the code in groups of five (the dashes
/// are read past when it is pasted), the news that it is on the clipboard, and Close (or Esc, Enter).
/// Opened through the screen stack; the user levels' page and the editor have one each.
/// </summary>
public sealed class ShareCodePanel : MenuDialog, IStackedScreen
{
    public const int SortingOrder = 66;
    public const int GroupsPerLine = 6;

    /// <summary>The code as shown, grouped and broken into lines.</summary>
    public Text? CodeText { get; private set; }

    /// <summary>Whether the code reached the clipboard, or why not.</summary>
    public Text? NoteText { get; private set; }

    public ButtonEx? ButtonClose { get; private set; }

    /// <summary>The code on show, as it was copied.</summary>
    public string Code { get; private set; } = "";

    bool IStackedScreen.HasKeys => IsVisible;

    void IStackedScreen.OnKeys(Keyboard keys)
    {
        if (keys.Down(Key.Escape) || ScreenStack.GoOn(keys))
        {
            Hide();
        }
    }

    public static ShareCodePanel Build(Scene scene)
    {
        var runtime = scene.Runtime;
        var (root, canvas) = DialogParts.Layer(scene, "Share Code Canvas", SortingOrder);
        var panel = root.AddComponent<ShareCodePanel>();
        panel.Canvas = canvas;
        ScreenStack.Of(runtime).Add(panel, ScreenOrder.ShareCode);
        DialogParts.Dim(runtime, root.Transform);
        var (card, _) = DialogParts.Card(runtime, root.Transform, Vector2.Zero, new Vector2(500, 470), "share.title");
        var code = Ui(runtime, "Code", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(460, 230));
        panel.CodeText = Label(code, "", 22, SpriteArt.Outline);
        var note = Ui(runtime, "Note", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 135), new Vector2(460, 40));
        panel.NoteText = Label(note, "", 22, SpriteArt.Outline);
        var close = PillButton(runtime, card.Transform, "Button Close", "share.close", new Vector2(0, 60), new Vector2(190, 80), ScreenArt.Green);
        var rect = close.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0);
        close.OnClick.AddListener(panel.Hide);
        panel.ButtonClose = close;
        canvas.Enabled = false;
        return panel;
    }

    /// <summary>A level file's share code to the clipboard and on show; the code, or null when the file holds no level.</summary>
    public string? ShareFile(string filePath)
    {
        var script = UserLevels.ScriptOf(filePath);
        if (script.Length == 0)
        {
            return null;
        }

        var code = ShareCode.Encode(script);
        var note = "share.copied";
        try
        {
            IClipboard.Of(Runtime).SetText(code);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"The share code could not be copied to the clipboard: {e.Message}");
            note = "share.not_copied";
        }

        Log.Info($"Share code of {Path.GetFileName(filePath)}: {code}");
        Show(code, note);
        return code;
    }

    /// <summary>Shows a code and what became of copying it (the note's text id).</summary>
    public void Show(string code, string noteId)
    {
        Code = code;
        if (CodeText != null)
        {
            CodeText.Value = Grouped(code);
            for (CodeText.FontSize = 22f; CodeText.PreferredHeight > CodeText.GetComponent<RectTransform>()!.Size.Y && CodeText.FontSize > 12f; CodeText.FontSize -= 1f)
            {
            }
        }

        if (NoteText != null)
        {
            NoteText.Value = Localization.IsReady ? Localization.GetText(noteId) : noteId;
        }

        ScreenStack.Of(Runtime).Open(this);
    }

    /// <summary>The code in groups of five, <see cref="GroupsPerLine"/> to a line.</summary>
    public static string Grouped(string code)
    {
        var text = new StringBuilder(code.Length * 2);
        for (var i = 0; i < code.Length; i += 5)
        {
            if (i > 0)
            {
                text.Append(i / 5 % GroupsPerLine == 0 ? '\n' : ' ');
            }

            text.Append(code.AsSpan(i, Math.Min(5, code.Length - i)));
        }

        return text.ToString();
    }
}
