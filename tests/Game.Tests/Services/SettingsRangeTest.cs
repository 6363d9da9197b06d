using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Game.Tests.Shell;
using Tintrill.Progress;
using Tintrill.Services;
using Tintrill.Shell;
using Vexa;

namespace Game.Tests.Services;

/// <summary>A hand-edited settings.json with values out of range, read by the game as it starts: brought into range, warned once per key, written back sound.</summary>
[Collection("SecurePrefs")]
public sealed class SettingsRangeTest : IDisposable
{
    private readonly TempFolder folder = new();

    public SettingsRangeTest()
    {
        SecurePrefs.ResetForTests();
        Tracker.ResetForTests();
    }

    public void Dispose()
    {
        SecurePrefs.ResetForTests();
        Tracker.ResetForTests();
        folder.Dispose();
    }

    public static TheoryData<string, double, double, bool, string[]> Files => new()
    {
        // the file, then the music and effects volumes played, whether the colour aid is on, and the keys warned about
        { """{"music_volume": 7, "effects_volume": -2, "colour_aid": 3}""", 1, 0, true, ["music_volume", "effects_volume", "colour_aid"] },
        { """{"music_volume": 1.0000001, "effects_volume": 1e300, "colour_aid": -1}""", 1, 1, true, ["music_volume", "effects_volume", "colour_aid"] },
        { """{"music_volume": 0, "effects_volume": 1, "colour_aid": 0}""", 0, 1, false, [] },
        { """{"music_volume": 0.35, "colour_aid": true}""", 0.35, PlayerSettings.DefaultVolume, true, [] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Settings_out_of_range_are_brought_into_range_and_written_back(string file, double music, double effects, bool aid, string[] warned)
    {
        var path = Path.Combine(folder.Path, SettingsStore.FileName);
        File.WriteAllText(path, file);
        using var log = Log.Capture();
        var host = new HeadlessHost();
        host.Runtime.SetService(SettingsStore.Open(folder.Path));
        ApplicationScene.Open(host.Runtime, folder.Path);
        host.RunSeconds(1.5f);

        var audio = AudioManager.Instance!;
        Assert.Equal(((float)music, (float)effects, aid), (audio.MusicVolume, audio.EffectsVolume, PlayerSettings.IsColourAidOn(host.Runtime)));
        var warnings = log.Messages(LogLevel.Warning).Where(m => m.StartsWith("The setting ", StringComparison.Ordinal)).ToList();
        Assert.Equal(warned.Length, warnings.Count);
        foreach (var key in warned)
        {
            Assert.Single(warnings, m => m.StartsWith($"The setting \"{key}\" is ", StringComparison.Ordinal));
        }

        // On disk within a second and a half, sound: a new start reads it without a word.
        using var written = JsonDocument.Parse(File.ReadAllText(path));
        foreach (var property in written.RootElement.EnumerateObject())
        {
            var value = property.Value.ValueKind == JsonValueKind.Number ? property.Value.GetDouble() : property.Value.GetBoolean() ? 1 : 0;
            Assert.True(value is >= 0 and <= 1, $"{property.Name} is written as {value.ToString(CultureInfo.InvariantCulture)}");
        }

        using var again = Log.Capture();
        var reread = SettingsStore.Open(folder.Path);
        Assert.Equal(music, reread.GetNumber(PlayerSettings.MusicVolumeKey, PlayerSettings.DefaultVolume, 0, 1), 6);
        Assert.Equal(aid, reread.GetBool(PlayerSettings.ColourAidKey, false));
        Assert.Empty(again.Messages(LogLevel.Warning));
    }
}
