namespace Engine.Core;

/// <summary>An asynchronous scene operation; its completion is polled once per frame.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(Scene? scene) => Scene = scene;

    public Scene? Scene { get; }

    public bool IsDone { get; internal set; }
}
