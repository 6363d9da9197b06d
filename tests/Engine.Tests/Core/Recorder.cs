/*
 * Turns each lifecycle callback into a journal line of entity name and callback name, so that
 * tests can compare whole sequences as text.
 */
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>A component that writes every callback it receives into a shared journal.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Set this before adding the component if several recorders are to share a list, since Awake
    /// may write at once.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    /// <summary>
    /// False silences FixedUpdate, Update and LateUpdate only; Start and the rest are still
    /// written.
    /// </summary>
    public bool RecordFrames { get; set; } = true;

    private void Note(string callback) => Journal.Add($"{Entity.Name}.{callback}");

    protected override void Awake() => Note("Awake");

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start() => Note("Start");

    protected override void FixedUpdate()
    {
        if (RecordFrames)
        {
            Note("FixedUpdate");
        }
    }

    protected override void Update()
    {
        if (RecordFrames)
        {
            Note("Update");
        }
    }

    protected override void LateUpdate()
    {
        if (RecordFrames)
        {
            Note("LateUpdate");
        }
    }

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");

    protected override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
}
