using Engine.Audio;
using Tintrill.Content;
using Tintrill.Drawing;
using Tintrill.Progress;
using Tintrill.Shell;

namespace Game.Tests.Shell;

/// <summary>
/// What a headless play leaves out because nobody sees or hears it, while the play itself is the same:
/// a level won by its hint, then what the game made on the way.
/// </summary>
[Collection("SecurePrefs")]
public sealed class HeadlessPlayTest : IDisposable
{
    private static readonly string[] Sounds =
        [GameSounds.Pour, GameSounds.Pencil, GameSounds.Smile, GameSounds.Star, GameSounds.Result, GameSounds.Click, GameSounds.Music, DrawingArt.ScribbleClip];

    public void Dispose() => SecurePrefs.ResetForTests();

    [Fact]
    public void A_level_won_headless_synthesises_none_of_its_sounds_though_they_keep_their_lengths()
    {
        var player = new LevelPlayer(dataFolder: RepoPaths.Data);
        var outcome = player.Play(3);
        Assert.True(outcome.Won, outcome.ToString());

        foreach (var path in Sounds)
        {
            var clip = player.Runtime.Assets.Load<AudioClip>(path)!;
            Assert.False(clip.IsRendered, $"{path} was synthesised in a headless play");
            Assert.True(clip.Length > 0.05f, $"{path} lasts {clip.Length} s");
        }
    }
}
