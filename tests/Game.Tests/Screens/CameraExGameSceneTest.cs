/*
 * Plays a level through the game harness, resets the game, and checks that the same camera object
 * is still alive, single, main and fitted to the view.
 */
using Engine.Rendering;
using Game.Tests.Shell;
using Tintrill.Content;
using Tintrill.Shell;
using Vexa;

namespace Game.Tests.Screens;

[Collection("SecurePrefs")]
public class CameraExGameSceneTest
{
    [Fact]
    public void The_game_camera_is_made_once_and_outlives_every_reload_of_the_level()
    {
        using var game = new GameHarness();
        game.WriteLevel(1, []);
        var first = game.Play("main", 1);
        var camera = CameraEx.Instance!.Camera!;

        game.App.ResetGame();
        // Asking for a controller other than the first keeps the wait from ending on the level
        // that was already loaded.
        Assert.True(game.Host.RunUntil(() => GameController.Instance is { } c && c != first && c.Stage!.IsReady, 1));
        game.Host.Frame();

        Assert.Same(camera, CameraEx.Instance!.Camera);
        Assert.True(camera.IsAlive);
        Assert.Single(game.Runtime.FindObjectsOfType<CameraEx>());
        Assert.Same(camera, Camera.MainOf(game.Runtime));
        Assert.Equal(CameraEx.FitOrthographicSize(GameView.ViewSize, 540f / 960f), camera.OrthographicSize, 4);
    }
}
