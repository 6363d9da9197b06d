using Engine.Core;
using Engine.UI;
using Ostra;
using Vexa;

namespace Tintrill.Services;

/// <summary>
/// The player's comfort settings beside the switches of the store: the music and effects volumes, the
/// colour-blind aid and the text size. They live in the settings store of the data folder
/// (<see cref="SettingsStore"/>, "settings.json"), not in the progress store, and take effect at once: the
/// volumes on the audio manager's sources, the aid through the <see cref="ColourAid"/> switch that pipes, cups
/// and water read, the text size on every canvas (<see cref="UiSystem.TextScale"/>).
/// </summary>
public static class PlayerSettings
{
    public const string MusicVolumeKey = "music_volume";
    public const string EffectsVolumeKey = "effects_volume";
    public const string ColourAidKey = "colour_aid";
    public const string TextSizeKey = "text_size";

    /// <summary>The text sizes a player can choose, in percent of the size the screens are made with.</summary>
    public static readonly int[] TextSizes = [100, 125, 150];

    public const float DefaultVolume = 0.8f;

    /// <summary>
    /// Raised after any of these settings changed (for screens that show them). The handlers belong to the
    /// running game (<see cref="Runtime.Current"/>, a service of its runtime): listening needs a running
    /// game, and a change in one game is never heard in another.
    /// </summary>
    public static event Action<Runtime>? Changed
    {
        add => (Runtime.Current ?? throw new InvalidOperationException("The settings' changes belong to a running game, and no game is running."))
            .GetOrAddService<ChangedHandlers>().Handlers += value;
        remove => Runtime.Current?.GetService<ChangedHandlers>()?.Handlers -= value;
    }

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

    /// <summary>The text size in percent: the stored one, or the nearest of <see cref="TextSizes"/> to a stored value that is none of them.</summary>
    public static int TextSize(Runtime runtime) => NearestTextSize(SettingsStore.Of(runtime).GetNumber(TextSizeKey, TextSizes[0]));

    public static void SetTextSize(Runtime runtime, int percent)
    {
        SettingsStore.Of(runtime).SetNumber(TextSizeKey, NearestTextSize(percent));
        Apply(runtime);
    }

    /// <summary>One of <see cref="TextSizes"/>: the nearest to <paramref name="percent"/>, the smallest for a value that is no number.</summary>
    public static int NearestTextSize(double percent)
    {
        var best = TextSizes[0];
        if (!double.IsFinite(percent))
        {
            return best;
        }

        foreach (var size in TextSizes)
        {
            if (Math.Abs(size - percent) < Math.Abs(best - percent))
            {
                best = size;
            }
        }

        return best;
    }

    /// <summary>Puts the stored settings into effect: at start-up and after every change.</summary>
    public static void Apply(Runtime runtime)
    {
        // An audio manager made later reads the volumes itself as it wakes.
        if (AudioManager.HasInstance && AudioManager.Instance is { MusicSource: not null, SfxSource: not null } audio)
        {
            audio.MusicVolume = MusicVolume(runtime);
            audio.EffectsVolume = EffectsVolume(runtime);
        }

        ColourAid.Set(runtime, IsColourAidOn(runtime));
        var stored = SettingsStore.Of(runtime).GetNumber(TextSizeKey, TextSizes[0]);
        var textSize = NearestTextSize(stored);
        if (textSize != stored)
        {
            Log.Warning($"The text size {stored} in {SettingsStore.FileName} is not one of {string.Join(", ", TextSizes)}; {textSize} is used.");
        }

        UiSystem.Of(runtime).TextScale = textSize / 100f;
        runtime.GetService<ChangedHandlers>()?.Handlers?.Invoke(runtime);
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

    /// <summary>One game's listeners of <see cref="Changed"/>.</summary>
    private sealed class ChangedHandlers
    {
        public Action<Runtime>? Handlers { get; set; }
    }
}
