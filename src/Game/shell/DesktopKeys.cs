using Engine.Core;
using Engine.Input;
using Tintrill.Screens;
using Vexa;

namespace Tintrill.Shell;

/// <summary>
/// The keyboard's way into the game, each key doing what a visible button does: F11 and Alt+Enter full
/// screen; in a level Esc pauses and resumes, R restarts (a retry, as the restart button), H asks for a
/// hint (the bulb), L opens the level select; on the result screen Enter or Space go on and R replays; on the menu Enter or Space
/// start, L opens the level select and Esc asks before quitting; in the level select Esc goes back. Keys wait while a fade or
/// reload blocks input. Lives on the application scene beside the application controller.
/// </summary>
public sealed class DesktopKeys : Component
{
    protected override void Update()
    {
        var keys = Runtime.Keyboard;
        if (keys.Down(Key.F11) || (keys.Down(Key.Enter) && keys.AltHeld))
        {
            PauseController.ToggleFullscreen(Runtime);
            return;
        }

        if (!keys.AnyDown || VexaController.Instance is { IsInputEnabled: false })
        {
            return;
        }

        var app = AppController.Instance;
        var goOn = keys.Down(Key.Enter) || keys.Down(Key.Space);
        if (app?.QuitDialog is { IsVisible: true } quit)
        {
            if (keys.Down(Key.Escape))
            {
                quit.Hide();
            }
            else if (goOn)
            {
                quit.Confirm();
            }

            return;
        }

        if (app?.SettingsDialog is { IsVisible: true } settings)
        {
            if (keys.Down(Key.Escape) || goOn)
            {
                settings.Hide();
            }

            return;
        }

        if (app?.LevelSelect is { IsVisible: true } select)
        {
            if (keys.Down(Key.Escape))
            {
                select.Back();
            }

            return;
        }

        if (app?.MenuController is { IsVisible: true } menu)
        {
            if (menu.IsFinishedShown)
            {
                if (goOn || keys.Down(Key.Escape))
                {
                    menu.ShowFinished(false);
                }
            }
            else if (keys.Down(Key.Escape))
            {
                app.QuitDialog?.Show();
            }
            else if (keys.Down(Key.L))
            {
                app.OpenLevelSelect();
            }
            else if (goOn)
            {
                app.LoadGame();
            }

            return;
        }

        InLevel(keys, goOn);
    }

    private static void InLevel(Keyboard keys, bool goOn)
    {
        var game = GameController.Instance;
        if (game?.Flow is not MainFlow flow)
        {
            return;
        }

        var pause = PauseController.Current;
        if (flow.ResultController is { IsVisible: true } result)
        {
            if (goOn)
            {
                flow.NextLevel();
            }
            else if (keys.Down(Key.R))
            {
                result.Retry();
            }

            return;
        }

        if (keys.Down(Key.Escape))
        {
            pause?.Toggle();
        }
        else if (keys.Down(Key.L))
        {
            if (pause != null)
            {
                pause.OpenLevelSelect();
            }
        }
        else if (pause is { IsPaused: true })
        {
            if (keys.Down(Key.R))
            {
                pause.Restart();
            }
        }
        else if (keys.Down(Key.R))
        {
            flow.Restart();
        }
        else if (keys.Down(Key.H))
        {
            flow.ShowHint();
        }
    }
}
