using Tintrill.Progress;
using Vexa;

namespace Tintrill.Services;

/// <summary>
/// The player's sound and vibration switches in the store: "mute", "mute_sfx" and "vibration". They read
/// the store on every call; before the store is open they read as their first-start values, so a cup or a
/// button never fails for want of a store. The services controller turns them.
/// </summary>
internal static class StoredSwitches
{
    public const string MuteMusic = "mute";
    public const string MuteEffects = "mute_sfx";
    public const string Vibration = "vibration";

    public static bool IsMusicMuted => Read(MuteMusic, false);

    public static bool AreEffectsMuted => Read(MuteEffects, false);

    public static bool IsVibrationEnabled => Read(Vibration, true);

    public static void ToggleMusic()
    {
        var muted = !IsMusicMuted;
        SecurePrefs.SetBool(MuteMusic, muted);
        if (AudioManager.Instance is { } audio)
        {
            if (muted)
            {
                audio.MuteMusic();
            }
            else
            {
                audio.UnmuteMusic();
            }
        }
    }

    public static void ToggleEffects()
    {
        var muted = !AreEffectsMuted;
        SecurePrefs.SetBool(MuteEffects, muted);
        if (AudioManager.Instance is { } audio)
        {
            if (muted)
            {
                audio.MuteSFX();
            }
            else
            {
                audio.UnmuteSFX();
            }
        }
    }

    /// <summary>Flips the vibration switch; haptics read it on every call.</summary>
    public static void ToggleVibration() => SecurePrefs.SetBool(Vibration, !IsVibrationEnabled);

    /// <summary>Mutes what the store says is muted; the audio manager is only asked for when something is.</summary>
    public static void ApplyMuteFlags()
    {
        if (IsMusicMuted)
        {
            AudioManager.Instance?.MuteMusic();
        }

        if (AreEffectsMuted)
        {
            AudioManager.Instance?.MuteSFX();
        }
    }

    /// <summary>
    /// Each switch that is missing gets its first-start value; reading it first drops a value that is not
    /// a flag (an edited or damaged save), so that one is written afresh as well.
    /// </summary>
    public static void WriteFirstStartValues()
    {
        WriteIfMissing(MuteMusic, false);
        WriteIfMissing(MuteEffects, false);
        WriteIfMissing(Vibration, true);
    }

    private static bool Read(string key, bool firstStartValue)
    {
        if (!SecurePrefs.IsInitialized)
        {
            return firstStartValue;
        }

        // An odd stored value reads as absent (and is dropped), so it falls back to the first-start value.
        var stored = SecurePrefs.GetBool(key);
        return SecurePrefs.HasKey(key) ? stored : firstStartValue;
    }

    private static void WriteIfMissing(string key, bool firstStartValue)
    {
        _ = Read(key, firstStartValue);
        if (!SecurePrefs.HasKey(key))
        {
            SecurePrefs.SetBool(key, firstStartValue);
        }
    }
}
