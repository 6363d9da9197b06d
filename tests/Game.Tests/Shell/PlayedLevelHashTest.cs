using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using Tintrill.Drawing;
using Tintrill.Kinds;
using Tintrill.Items;
using Tintrill.Progress;
using Tintrill.Shell;
using Tintrill.Water;

namespace Game.Tests.Shell;

/// <summary>
/// A played level pinned by a hash, as the engine's pour is: level 7 drawn by its hint with the real game,
/// then a fixed number of frames; every drop's position and colour and every line's pose go into the hash.
/// The pipes' jitter, the mixing, the line's fall and the solver all feed it, so a change to any of them
/// (or anything left to chance instead of the game's seeded random) changes the value.
/// </summary>
[Collection("SecurePrefs")]
public sealed class PlayedLevelHashTest : IDisposable
{
    public void Dispose() => SecurePrefs.ResetForTests();

    /// <summary>
    /// When a change to the game's play is meant, paste the printed value into the row. There are two values:
    /// System.Numerics multiplies matrices with fused multiply-adds where the processor has them (on x64 the
    /// AVX2 group, DOTNET_EnableAVX2=0 turns it off), which round once instead of twice, so a parented
    /// transform's world pose (every drop under the water container) differs in its last bits. On one
    /// processor the game is deterministic: Debug and Release, tiered or not, give the same value.
    /// </summary>
    [Theory]
    [InlineData(7, 180, "73008a16047353f0", "1a5e7ce575ea39e8")]
    public void A_level_drawn_by_its_hint_ends_as_pinned(long level, int framesAfterTrace, string fused, string unfused)
    {
        var player = new LevelPlayer(dataFolder: RepoPaths.Data);
        Assert.Null(player.Start(level));
        player.Trace(player.HintStrokes());
        player.Host.RunFrames(framesAfterTrace);

        var (actual, drops, mixed, lines) = Hash();
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            Assert.Skip($"No hash is pinned for {RuntimeInformation.ProcessArchitecture}; this one plays to {actual}.");
        }

        var expected = Fma.IsSupported ? fused : unfused;
        Assert.True(
            expected == actual,
            $"level {level}, {framesAfterTrace} frames after its hint: hash {actual} (row says {expected}); {drops} drops ({mixed} mixed), {lines} lines; {player.Describe()}");
    }

    /// <summary>
    /// A small level with a seesaw, a paddle wheel and a moving platform carrying a cup, pinned the same way
    /// after a fixed number of frames: the hinges, the motor and the deck's path feed the hash besides the
    /// water, through the drops they tip, turn and carry and through their own poses.
    /// </summary>
    [Theory]

    // Played with and without DOTNET_EnableAVX2=0, this level gave the same value both ways.
    [InlineData(300, "2d42facb7d094c95", "2d42facb7d094c95")]
    public void A_level_with_a_seesaw_a_wheel_and_a_platform_ends_as_pinned(int framesAfterTrace, string fused, string unfused)
    {
        using var folder = new TempFolder();
        var player = Kinds.ScriptedLevel.Play(folder, """
            ground ground -4.2
            pipe left -3 3.5 blue count 60
            seesaw saw -2.6 1 length 3 limits -15 15 weight left
            pipe right 1.4 3.5 yellow count 60
            wheel wheel 1 0.5 radius 1 paddles 5 motor -30
            platform deck -2 -2.5 width 2 speed 1.5 wait 0.5 path 4 0
            cup cup -2 -1.68 green
            ink 10
            hint 4 4.5, 4.6 4.5
            """);
        player.Host.RunFrames(framesAfterTrace);
        var (actual, drops, mixed, lines) = Hash(extra: add =>
        {
            foreach (var item in player.Flow!.Items)
            {
                switch (item)
                {
                    case SeesawItem saw:
                        add(saw.Angle);
                        break;
                    case WheelItem wheel:
                        add(wheel.Angle);
                        break;
                    case PlatformItem deck:
                        add(deck.Deck!.Position.X);
                        add(deck.Deck.Position.Y);
                        break;
                }
            }
        });
        AssertPinned(actual, fused, unfused, $"the moving pieces' level, {framesAfterTrace} frames after its hint: {drops} drops ({mixed} mixed), {lines} lines; {player.Describe()}");
    }

    private static void AssertPinned(string actual, string fused, string unfused, string what)
    {
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            Assert.Skip($"No hash is pinned for {RuntimeInformation.ProcessArchitecture}; this one plays to {actual}.");
        }

        var expected = Fma.IsSupported ? fused : unfused;
        Assert.True(expected == actual, $"{what}: hash {actual} (row says {expected})");
    }

    private static (string Hash, int Drops, int Mixed, int Lines) Hash(Action<Action<float>>? extra = null) => PlayedStateHash.Of(extra);
}
