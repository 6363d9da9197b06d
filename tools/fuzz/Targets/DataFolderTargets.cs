using Engine.Core;
using Tintrill.Progress;
using Tintrill.Services;

namespace Tintrill.Fuzz;

/// <summary>
/// The files of the data folder whose readers have no entry of their own for bytes: the key file and
/// settings.json are written into a scratch data folder and opened by the game's own start-up code.
/// Both refuse a damaged file inside (a notice, the defaults), so nothing may leave them.
/// </summary>
internal static class DataFolderTargets
{
    /// <summary>The key file's name in the data folder (as <c>KeyFile.FileName</c>).</summary>
    public const string KeyFileName = "keys.json";

    private static HeadlessHost? settingsHost;

    /// <summary>keys.json as the store opens it at start: the keys read (or refused with a notice), the store opened and saved once.</summary>
    public static void OpenKeyFile(byte[] bytes)
    {
        var folder = Scratch.Fresh("keys");
        File.WriteAllBytes(Path.Combine(folder, KeyFileName), bytes);
        var save = SaveFile.Open(folder, new SecurePrefsSettings());
        SecurePrefs.SetInt("level", 2);
        save.Save();
    }

    /// <summary>settings.json as the executable opens it, read by the player's settings, changed and written back, and the written file read again.</summary>
    public static void OpenSettings(byte[] bytes)
    {
        var folder = Scratch.Fresh("settings");
        var path = Path.Combine(folder, SettingsStore.FileName);
        File.WriteAllBytes(path, bytes);
        var runtime = (settingsHost ??= new HeadlessHost()).Runtime;
        runtime.MakeCurrent();
        var store = SettingsStore.Open(folder);
        runtime.SetService(store);
        _ = PlayerSettings.MusicVolume(runtime);
        _ = PlayerSettings.EffectsVolume(runtime);
        _ = PlayerSettings.IsColourAidOn(runtime);
        store.SetNumber("fuzz_probe", store.GetNumber("fuzz_probe", 0) + 1);
        if (!store.Save())
        {
            throw new InvalidOperationException("the settings could not be written back");
        }

        var damaged = path + ".damaged";
        File.Delete(damaged);
        SettingsStore.Open(folder);
        if (File.Exists(damaged))
        {
            throw new InvalidOperationException("the settings file the store wrote does not read back");
        }
    }

    /// <summary>A key file as the game makes it on a first start.</summary>
    public static IEnumerable<Seed> MadeKeyFile()
    {
        var folder = Scratch.Fresh("made-keys");
        SaveFile.Open(folder, new SecurePrefsSettings());
        yield return new Seed("made", File.ReadAllBytes(Path.Combine(folder, KeyFileName)));
    }

    /// <summary>settings.json as the store writes it, with the window's and the player's settings.</summary>
    public static IEnumerable<Seed> WrittenSettings()
    {
        var folder = Scratch.Fresh("made-settings");
        var store = SettingsStore.Open(folder);
        store.SetNumber("window_width", 1280);
        store.SetNumber("window_height", 720);
        store.SetNumber("window_x", -12);
        store.SetNumber("window_y", 40);
        store.SetBool("window_fullscreen", false);
        store.SetNumber(PlayerSettings.MusicVolumeKey, 0.35);
        store.SetNumber(PlayerSettings.EffectsVolumeKey, 1);
        store.SetBool(PlayerSettings.ColourAidKey, true);
        store.Save();
        yield return new Seed("written", File.ReadAllBytes(Path.Combine(folder, SettingsStore.FileName)));
    }
}
