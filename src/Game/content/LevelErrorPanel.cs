using System.Text;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Tintrill.Shell;

namespace Tintrill.Content;

/// <summary>Shows why the level could not start (<see cref="GameController.LevelError"/>) on a readable panel; hidden otherwise.</summary>
public sealed class LevelErrorPanel : Component
{
    public Entity? panel;

    public Text? message;

    private string? shown;

    protected override void LateUpdate()
    {
        var error = GameController.Instance?.LevelError;
        if (error == shown)
        {
            return;
        }

        shown = error;
        if (message != null)
        {
            message.Value = Wrap(error ?? "", message.FontSize, message.RectTransform.Size.X, Runtime.GetService<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance);
        }

        panel?.SetActive(error != null);
    }

    /// <summary>Breaks the text at blanks so that no line is wider than <paramref name="width"/>; a word longer than that gets a line of its own.</summary>
    public static string Wrap(string text, float fontSize, float width, ITextMeasurer measurer)
    {
        var result = new StringBuilder(text.Length + 8);
        var lineStart = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (result.Length > lineStart)
            {
                var candidate = result.ToString(lineStart, result.Length - lineStart) + " " + word;
                if (measurer.MeasureWidth(candidate, fontSize, 0, false) > width)
                {
                    result.Append('\n');
                    lineStart = result.Length;
                }
                else
                {
                    result.Append(' ');
                }
            }

            result.Append(word);
        }

        return result.ToString();
    }
}
