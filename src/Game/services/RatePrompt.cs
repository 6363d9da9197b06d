using Engine.Core;
using Tintrill.Platform;

namespace Tintrill.Services;

/// <summary>
/// The rate prompt: on the desktop an in-game box with the three choices, whose backdrop dismisses it.
/// Choosing to rate logs the store link it stands for; nothing is opened or sent.
/// </summary>
public static class RatePrompt
{
    public static void Show(Runtime runtime, string link, string title, string message, string rateButton, string declineButton, string remindButton, Action? onRate, Action? onDecline, Action? onRemind, Action? onDismiss) =>
        NativeDialog.Show(
            runtime,
            title,
            message,
            [
                (rateButton, () =>
                {
                    Log.Info("Rate prompt: the player chose to rate at " + link);
                    onRate?.Invoke();
                }),
                (declineButton, onDecline),
                (remindButton, onRemind),
            ],
            onDismiss ?? (static () => { }));
}
