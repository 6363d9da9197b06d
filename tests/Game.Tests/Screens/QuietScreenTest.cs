using Engine.Core;
using Engine.Rendering;
using Tintrill.Progress;
using Tintrill.Shell;
using Vexa;
using static Game.Tests.Shell.HostSteps;

namespace Game.Tests.Screens;

/// <summary>
/// A level nobody touches must come to a still picture (the window then draws nothing), and play must not:
/// the real game headless, its frames' signatures counted.
/// </summary>
[Collection("SecurePrefs")]
public sealed class QuietScreenTest : IDisposable
{
    public void Dispose() => SecurePrefs.ResetForTests();

    [Fact]
    public void A_level_left_alone_changes_its_picture_only_for_a_blink_and_pouring_water_changes_it_every_frame()
    {
        var player = new LevelPlayer(dataFolder: RepoPaths.Data);
        Assert.Null(player.Start(1));
        Step(player.Host, "until the fade is gone", () => !PanelFade.Instance!.IsShown, 2);

        // Two seconds alone: the sky, the cameras over the water and the pencil at rest write nothing, so
        // only the cups' faces (a blink) may change the picture.
        Assert.InRange(ChangedFrames(player, 120), 0, 20);

        foreach (var stroke in player.HintStrokes())
        {
            player.Trace(stroke);
        }

        Step(player.Host, "until water is in the air", () => LevelPlayer.Game!.IsGameStarted, 5);
        player.Host.RunSeconds(1f);
        Assert.Equal(30, ChangedFrames(player, 30));
    }

    private static int ChangedFrames(LevelPlayer player, int frames)
    {
        var signature = new ScreenSignature();
        var last = signature.Of(player.Runtime);
        var changed = 0;
        for (var i = 0; i < frames; i++)
        {
            player.Host.Frame();
            var now = signature.Of(player.Runtime);
            changed += now != last ? 1 : 0;
            last = now;
        }

        return changed;
    }
}
