/*
 * Starts the whole game headless on a temporary data folder, lets the demo play win level 1, then
 * closes the host and reopens the save from the same folder, so that the last assertions look at
 * progress which has come back from disk.
 */
using Engine.Core;
using Tintrill.Progress;
using Tintrill.Shell;
using Vexa;

namespace Game.Tests.Shell;

[Collection("SecurePrefs")]
public sealed class GameStartupTest : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose()
    {
        SecurePrefs.ResetForTests();
        folder.Dispose();
    }

    [Fact]
    public void The_demo_play_wins_level_1_and_the_progress_is_saved_when_the_game_is_paused()
    {
        SecurePrefs.ResetForTests();
        var host = new HeadlessHost();
        Assert.Equal(Global.SceneGame, GameStartup.Start(host.Runtime, folder.Path));
        host.Runtime.Scenes.LoadSceneAdditive(AutoPlay.SceneName);

        Assert.True(host.RunUntil(() => Level.CompletedLevels >= 1, 20), "the demo play did not win level 1");
        // While no controller exists, the null-conditional chain makes this false instead of
        // throwing.
        Assert.True(host.RunUntil(() => GameController.Instance?.CurrentLevel == 2 && GameController.Instance.Stage?.IsReady == true, 15), "the demo play did not go on to level 2");

        host.Close();
        // Without this reset the assertions below could pass on values still held in memory.
        SecurePrefs.ResetForTests();
        var reopened = SaveFile.Open(folder.Path, new SecurePrefsSettings());
        Assert.True(reopened.IsLoaded);
        Assert.Equal(1, Level.CompletedLevels);
        Assert.Equal(3f, Level.GetScore(1));
        Assert.True(File.Exists(Path.Combine(folder.Path, "analytics.jsonl")));
    }
}
