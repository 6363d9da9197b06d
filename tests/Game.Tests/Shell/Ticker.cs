using Engine.Core;

namespace Game.Tests.Shell;

/// <summary>Counts frames, to show the frame loop goes on.</summary>
internal sealed class Ticker : Component
{
    public int Frames { get; private set; }

    protected override void Update() => Frames++;
}
