using Engine.Core;

namespace Tintrill.Services;

/// <summary>
/// Runs start-up steps side by side and reports their average progress every frame until every step
/// reports 1 or more (a step's progress counts from 0 to 1: more is done, less or not a number is 0); the
/// frame that completes reports 1 and nothing follows. Without steps nothing is
/// ever reported. One launcher object per game, kept across scene loads.
/// </summary>
public sealed class EzLauncher : Component
{
    public const string ObjectName = "EzLauncher";

    private ILauncher[] launchers = [];
    private bool isCompleted;
    private float currentProgress;
    private OnProgressDelegate? listeners;

    public delegate void OnProgressDelegate(float progress);

    /// <summary>The average progress of the current steps, 0 to 1, raised every frame while they run.</summary>
    public static event OnProgressDelegate? onProgress
    {
        add => Current().listeners += value;
        remove => Current().listeners -= value;
    }

    /// <summary>The sum of the steps' progress at the last report, 0 to the number of steps.</summary>
    public static float CurrentProgress => Find()?.currentProgress ?? 0f;

    /// <summary>The number of steps of the current sequence.</summary>
    public static float TotalProgress => Find()?.launchers.Length ?? 0;

    /// <summary>Whether every step of the current sequence reported 1 or more.</summary>
    public static bool IsCompleted => Find()?.isCompleted ?? false;

    /// <summary>Starts a sequence; a later call replaces the earlier steps without telling them.</summary>
    public static void Launch(ILauncher[] steps)
    {
        var launcher = Current();
        launcher.isCompleted = false;
        launcher.launchers = steps ?? [];
        foreach (var step in launcher.launchers)
        {
            step.Launch(launcher.Entity);
        }
    }

    protected override void Update()
    {
        if (isCompleted || launchers.Length == 0)
        {
            return;
        }

        var sum = 0f;
        var done = 0;
        foreach (var step in launchers)
        {
            var progress = step.GetProgress();
            if (progress >= 1f)
            {
                done++;
                sum += 1f;
            }
            else if (progress > 0f)
            {
                sum += progress;
            }
        }

        isCompleted = done == launchers.Length;
        currentProgress = isCompleted ? launchers.Length : sum;
        listeners?.Invoke(isCompleted ? 1f : sum / launchers.Length);
    }

    protected override void OnDestroy()
    {
        if (Runtime.GetService<EzLauncher>() == this)
        {
            Runtime.SetService<EzLauncher>(null);
        }
    }

    private static EzLauncher? Find() => Runtime.Current?.GetService<EzLauncher>() is { IsAlive: true } l ? l : null;

    private static EzLauncher Current()
    {
        if (Find() is { } found)
        {
            return found;
        }

        var runtime = Runtime.Current ?? throw new InvalidOperationException("The launcher needs a running game.");
        var entity = runtime.CreateEntity(ObjectName, null, runtime.Scenes.KeptScene);
        var launcher = entity.AddComponent<EzLauncher>();
        runtime.SetService(launcher);
        return launcher;
    }
}
