using Engine.Core;
using Tintrill.Water;
using Vexa;

namespace Tintrill.Services;

/// <summary>
/// The player's comfort settings beside the switches of the store: the music and effects volumes and the
/// colour-blind aid. They live in the settings store of the data folder (<see cref="SettingsStore"/>,
/// "settings.json"), not in the progress store, and take effect at once: the volumes on the audio
/// manager's sources, the aid through <see cref="WaterContext"/> for pipes, cups and water.
/// </summary>
public static class PlayerSettings
{
    public const string MusicVolumeKey = "music_volume";
    public const string EffectsVolumeKey = "effects_volume";
    public const string ColourAidKey = "colour_aid";

    public const float DefaultVolume = 0.8f;

    /// <summary>Raised after any of these settings changed (for screens that show them).</summary>
    public static event Action<Runtime>? Changed;

    public static float MusicVolume(Runtime runtime) => Volume(runtime, MusicVolumeKey);

    public static float EffectsVolume(Runtime runtime) => Volume(runtime, EffectsVolumeKey);

    public static bool IsColourAidOn(Runtime runtime) => SettingsStore.Of(runtime).GetBool(ColourAidKey, false);

    public static void SetMusicVolume(Runtime runtime, float volume) => SetVolume(runtime, MusicVolumeKey, volume);

    public static void SetEffectsVolume(Runtime runtime, float volume) => SetVolume(runtime, EffectsVolumeKey, volume);

    public static void SetColourAid(Runtime runtime, bool on)
    {
        SettingsStore.Of(runtime).SetBool(ColourAidKey, on);
        Apply(runtime);
    }

    public static void ToggleColourAid(Runtime runtime) => SetColourAid(runtime, !IsColourAidOn(runtime));

    /// <summary>Puts the stored settings into effect: at start-up and after every change.</summary>
    public static void Apply(Runtime runtime)
    {
        // An audio manager made later reads the volumes itself as it wakes.
        if (AudioManager.HasInstance && AudioManager.Instance is { MusicSource: not null, SfxSource: not null } audio)
        {
            audio.MusicVolume = MusicVolume(runtime);
            audio.EffectsVolume = EffectsVolume(runtime);
        }

        WaterContext.SetColourAid(runtime, IsColourAidOn(runtime));
        Changed?.Invoke(runtime);
    }

    private static float Volume(Runtime runtime, string key) => (float)SettingsStore.Of(runtime).GetNumber(key, DefaultVolume, 0, 1);

    private static void SetVolume(Runtime runtime, string key, float volume)
    {
        if (!float.IsFinite(volume))
        {
            return;
        }

        // Two decimals are plenty for a slider and keep the file readable.
        SettingsStore.Of(runtime).SetNumber(key, Math.Round(Math.Clamp(volume, 0f, 1f), 2));
        Apply(runtime);
    }
}
