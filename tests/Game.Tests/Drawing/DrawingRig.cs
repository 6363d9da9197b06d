using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Tintrill.Drawing;

namespace Game.Tests.Drawing;

/// <summary>
/// Drawing on its own, with no shell: the drawing's templates and scene part, a default spawner with the
/// line and segment pools, and strokes fed straight to the draw controller as the level flow would.
/// </summary>
internal sealed class DrawingRig
{
    public DrawingRig()
    {
        Runtime.MakeCurrent();
        DrawingContent.Register(Runtime);
        var root = Runtime.CreateEntity("Flow");
        DrawingContent.AddLinePools(root.Transform);
        Draw = DrawingContent.BuildScenePart(Runtime.Scenes.ApplicationScene);
        Host.RunFrames(1);
    }

    public HeadlessHost Host { get; } = new();

    public Runtime Runtime => Host.Runtime;

    public DrawController Draw { get; }

    /// <summary>A static floor whose top is at <paramref name="top"/>.</summary>
    public void Floor(float top)
    {
        var floor = Runtime.CreateEntity("Floor");
        floor.Transform.Position = new Vector3(0, top - 0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector2(12, 1);
    }

    /// <summary>Draws through the points one frame each, then lets go, as the flow does with the pointer.</summary>
    public Line Stroke(params Vector2[] points)
    {
        foreach (var p in points)
        {
            Draw.DrawLine(new Vector3(p, 0));
            Host.RunFrames(1);
        }

        var line = Draw.CurrentLine!;
        Draw.SetLinePhysics();
        return line;
    }
}
