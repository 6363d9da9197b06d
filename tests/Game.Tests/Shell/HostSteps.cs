using Engine.Core;

namespace Game.Tests.Shell;

/// <summary>One named step of a played scenario: the game runs until it happens, and the test fails naming the step when it does not.</summary>
internal static class HostSteps
{
    public static void Step(HeadlessHost host, string what, Func<bool> until, float seconds) =>
        Assert.True(host.RunUntil(until, seconds), $"step \"{what}\" did not happen within {seconds} s of game time");
}
