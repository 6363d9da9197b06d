/*
 * Checks that the controller's vibration, music and sound switches reach the things they control:
 * taps and the camera nudge, the vibration count and the audio manager. Each test starts on a
 * fresh store and registered sounds. The controller is created by the first read of the Vexa
 * property, so anything that must be in place at its creation, such as stored switches, has to be
 * set before that read.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Tintrill.Content;
using Tintrill.Progress;
using Vexa;

namespace Game.Tests.Services;

[Collection("SecurePrefs")]
public class VexaSwitchesTest
{
    private readonly HeadlessHost host = new();

    public VexaSwitchesTest()
    {
        Progress.StoreFiles.FreshStore();
        GameSounds.Register(host.Runtime);
    }

    private static VexaController Vexa => VexaController.Instance!;

    private Camera AddCamera()
    {
        var entity = host.Runtime.CreateEntity("Main Camera");
        entity.Transform.Position = new Vector3(1, 2, -10);
        return entity.AddComponent<Camera>();
    }

    [Fact]
    public void With_vibration_off_neither_taps_nor_vibrations_happen_and_the_rate_mark_stays()
    {
        var camera = AddCamera();
        // The tap mark starts at 0, and taps in the first twentieth of a second are refused. Ten
        // frames take the clock past that, so a missing tap can only come from the switch.
        host.RunFrames(10);
        Vexa.ToggleVibration();
        Assert.False(Vexa.IsVibrationEnabled);

        Vexa.TriggerTaptic(2f);
        Vexa.Vibrate();
        host.Frame();
        Assert.Equal(0, Vexa.Haptics?.TapCount ?? 0);
        Assert.Equal(0f, Vexa.Haptics?.LastTaptic ?? 0f);
        Assert.Equal(0, Vexa.VibrationCount);
        Assert.Equal(new Vector3(1, 2, -10), camera.Transform.Position);

        Vexa.ToggleVibration();
        // This call comes one frame after the suppressed one. It gets through only because that
        // one left the mark alone.
        Vexa.TriggerTaptic(2f);
        Vexa.Vibrate();
        Assert.Equal(1, Vexa.Haptics!.TapCount);
        Assert.Equal(1, Vexa.VibrationCount);
    }

    [Fact]
    public void A_tap_nudges_the_camera_and_puts_it_back_even_while_game_time_is_stopped()
    {
        var camera = AddCamera();
        // With a time scale of 0 game time stands still, so both the tap gap and the camera's
        // return have to run on real time.
        host.Runtime.Time.TimeScale = 0f;
        host.RunFrames(10);

        var moved = false;
        for (var i = 0; i < 30; i++)
        {
            // Taps every other frame: only every fourth gets through, and none makes the camera drift.
            if (i % 2 == 0)
            {
                Vexa.TriggerTaptic(1f);
            }

            host.Frame();
            moved |= camera.Transform.Position != new Vector3(1, 2, -10);
        }

        // Half a second lets the last nudge finish before the position is compared, with a small
        // tolerance for float rounding.
        host.RunSeconds(0.5f);
        Assert.True(moved);
        // Thirty frames at 60 per second, with a tap let through every fourth frame, give 30 / 4 =
        // 7.5, so seven or eight taps.
        Assert.InRange(Vexa.Haptics!.TapCount, 7, 8);
        Assert.True(Vector3.Distance(new Vector3(1, 2, -10), camera.Transform.Position) < 1e-5f);
    }

    [Fact]
    public void The_first_start_writes_the_default_switches_and_toggles_reach_the_audio_manager()
    {
        _ = Vexa; // created now: its creation writes the first-start switches and applies the stored ones
        Assert.False(SecurePrefs.GetBool(VexaController.PrefsMuteMusic));
        Assert.False(SecurePrefs.GetBool(VexaController.PrefsMuteSFX));
        Assert.True(SecurePrefs.GetBool(VexaController.PrefsVibration));
        var audio = AudioManager.Instance!;
        Assert.False(audio.IsMusicMuted);

        Vexa.ToggleMuteMusic();
        Vexa.ToggleMuteSFX();
        Assert.True(Vexa.IsMuted && audio.IsMusicMuted);
        Assert.True(Vexa.IsSFXMuted && audio.IsSFXMuted);

        Vexa.ToggleMuteMusic();
        Assert.False(Vexa.IsMuted || audio.IsMusicMuted);
        // The sound mute set above must survive switching the music back on, as the two switches
        // are independent.
        Assert.True(audio.IsSFXMuted);
    }

    [Fact]
    public void A_stored_mute_is_applied_to_the_audio_manager()
    {
        // The values are stored before the controller exists; its creation must keep them and not
        // write the defaults over them.
        SecurePrefs.SetBool(VexaController.PrefsMuteMusic, true);
        SecurePrefs.SetBool(VexaController.PrefsMuteSFX, false);
        _ = Vexa; // created now: its creation writes the first-start switches and applies the stored ones
        Assert.True(AudioManager.Instance!.IsMusicMuted);
        Assert.False(AudioManager.Instance.IsSFXMuted);
    }
}
