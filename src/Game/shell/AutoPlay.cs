using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Ostra;
using Tintrill.Progress;
using Tintrill.Screens;
using Vexa;

namespace Tintrill.Shell;

/// <summary>
/// Demo play: traces each level's hint strokes with the pointer at a hand's pace (<see cref="HandTrace"/>), lets the water run,
/// and after a won level's result goes on to the next one. Opened with the scene "autoplay".
/// </summary>
public sealed class AutoPlay : Component
{
    public const string SceneName = "autoplay";

    /// <summary>Seconds the result screen stays up before the next level.</summary>
    public const float ResultSeconds = 5f;

    private HandTrace? plan;
    private float planTime;
    private GameController? planned;
    private float resultTimer;
    private float finishedTimer;

    /// <summary>Registers the scene: it keeps a demo player in the application scene and opens the game.</summary>
    public static void Register(Runtime runtime) =>
        runtime.Scenes.Register(SceneName, scene =>
        {
            var player = runtime.CreateEntity("Auto Play", null, runtime.Scenes.ApplicationScene);
            player.AddComponent<AutoPlay>();
            GameController.SetGameInfo(Level.Main, Level.SelectedLevel, "");
            runtime.Scenes.LoadSceneAdditive(Global.SceneGame);
        });

    protected override void OnEnable() => Runtime.Pointer.ScriptedInput = true;

    protected override void OnDisable() => Runtime.Pointer.ScriptedInput = false;

    protected override void Update()
    {
        // After the last level the finished-game screen shows over the menu; the demo plays on from it.
        if (ScreenStack.Of(Runtime).Get<UIMainMenuController>() is { IsFinishedShown: true, IsVisible: true })
        {
            finishedTimer += Time.UnscaledDeltaTime;
            if (finishedTimer >= ResultSeconds)
            {
                finishedTimer = float.MinValue;
                AppController.Instance?.LoadGame();
            }

            return;
        }

        finishedTimer = 0;

        var game = GameController.Instance;
        if (game?.Stage is not { IsReady: true } || game.Flow is not MainFlow flow)
        {
            return;
        }

        if (planned != game)
        {
            planned = game;
            resultTimer = 0;
            Plan(flow);
        }

        if (plan != null)
        {
            // The pointer follows the hand's timeline on the game clock, so the pace is the same at any frame rate.
            var (held, world) = plan.At(planTime);
            var camera = Camera.MainOf(Runtime);
            Runtime.Pointer.SetRaw(held, camera?.WorldToScreen(world) ?? Vector2.Zero, world);
            if (planTime > plan.Duration)
            {
                plan = null;
            }

            planTime += Time.DeltaTime;
            return;
        }

        if (flow.ResultController is { IsVisible: true })
        {
            resultTimer += Time.UnscaledDeltaTime;
            if (resultTimer >= ResultSeconds)
            {
                resultTimer = float.MinValue;
                flow.NextLevel();
            }
        }
    }

    private void Plan(MainFlow flow)
    {
        plan = new HandTrace(flow.Metadata?.HintStrokesInWorld() ?? []);
        planTime = 0;
    }
}
