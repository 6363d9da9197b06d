/*
 * Runs three headless frames and checks that the counter follows.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class SmokeTest
{
    [Fact]
    public void A_frame_runs()
    {
        var host = new HeadlessHost();
        host.RunFrames(3);
        Assert.Equal(3, host.Runtime.Time.FrameCount);
    }
}
