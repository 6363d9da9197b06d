using System.Collections;
using Engine.Core;

namespace Ostra;

/// <summary>
/// Returns a pooled effect to its spawner <see cref="Duration"/> seconds of game time after it was handed
/// out, and can make it follow an object meanwhile. Each hand-out starts afresh: the custom spawner and the
/// followed object are forgotten when the effect goes back.
/// </summary>
public sealed class ParticleController : Component
{
    private Spawner? customSpawner;
    private Transform? followTransform;

    /// <summary>Seconds of game time between being handed out and going back; 0 or less goes back at once.</summary>
    public float Duration { get; set; }

    public Spawner? CustomSpawner => customSpawner;

    public Transform? FollowTransform => followTransform;

    /// <summary>The spawner to go back to instead of the default one, for this hand-out only.</summary>
    public void SetCustomSpawner(Spawner? spawner) => customSpawner = spawner;

    /// <summary>Copies the object's world position at the end of every frame until it is lost (destroyed or inactive).</summary>
    public void SetFollowTransform(Transform? target)
    {
        followTransform = target;
        StartRoutine(FollowRoutine());
    }

    protected override void OnEnable() => StartRoutine(UnspawnRoutine());

    protected override void OnDisable()
    {
        customSpawner = null;
        followTransform = null;
        StopAllRoutines();
    }

    private IEnumerator UnspawnRoutine()
    {
        // The frame of the hand-out counts toward the duration.
        var t = 0f;
        while (t < Duration)
        {
            t += Time.FrameDeltaTime;
            yield return null;
        }

        var spawner = customSpawner ?? Spawner.Default;
        if (spawner == null)
        {
            Log.Error($"ParticleController on '{Entity.Name}' has no spawner to go back to");
            Entity.SetActive(false);
            yield break;
        }

        spawner.Unspawn(Entity);
    }

    private IEnumerator FollowRoutine()
    {
        while (true)
        {
            if (IsTargetLost())
            {
                followTransform = null;
                yield break;
            }

            yield return Wait.EndOfFrame;
            if (IsTargetLost())
            {
                followTransform = null;
                yield break;
            }

            Transform.Position = followTransform!.Position;
        }
    }

    private bool IsTargetLost() => followTransform == null || followTransform.Entity.IsDestroyed || !followTransform.Entity.ActiveInHierarchy;
}
