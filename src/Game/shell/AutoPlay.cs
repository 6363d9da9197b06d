using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Tintrill.Items;

namespace Tintrill;

/// <summary>
/// Demo play: traces each level's hint strokes with the pointer as a player would, lets the water run,
/// and after a won level's result goes on to the next one. Opened with the scene "autoplay".
/// </summary>
public sealed class AutoPlay : Component
{
    public const string SceneName = "autoplay";

    /// <summary>Seconds the result screen stays up before the next level.</summary>
    public const float ResultSeconds = 5f;

    private readonly Queue<(bool Held, Vector2 World)> plan = new();
    private GameController? planned;
    private float resultTimer;

    /// <summary>Registers the scene: it keeps a demo player in the application scene and opens the game.</summary>
    public static void Register(Runtime runtime) =>
        runtime.Scenes.Register(SceneName, scene =>
        {
            var player = runtime.CreateEntity("Auto Play", null, runtime.Scenes.ApplicationScene);
            player.AddComponent<AutoPlay>();
            runtime.Scenes.LoadSceneAdditive(Global.SceneGame);
        });

    protected override void OnEnable() => Runtime.Pointer.ScriptedInput = true;

    protected override void OnDisable() => Runtime.Pointer.ScriptedInput = false;

    protected override void Update()
    {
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

        if (plan.Count > 0)
        {
            var (held, world) = plan.Dequeue();
            var camera = Camera.MainOf(Runtime);
            var screen = camera?.WorldToScreen(world) ?? Vector2.Zero;
            Runtime.Pointer.SetRaw(held, screen);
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
        plan.Clear();
        var strokes = flow.Metadata?.HintStrokesInWorld() ?? [];
        foreach (var stroke in strokes)
        {
            if (stroke.Length == 0)
            {
                continue;
            }

            plan.Enqueue((true, stroke[0]));
            for (var i = 1; i < stroke.Length; i++)
            {
                var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(stroke[i - 1], stroke[i]) / LevelPlayer.TraceStep));
                for (var s = 1; s <= steps; s++)
                {
                    plan.Enqueue((true, Vector2.Lerp(stroke[i - 1], stroke[i], s / (float)steps)));
                }
            }

            plan.Enqueue((false, stroke[^1]));
            plan.Enqueue((false, stroke[^1]));
        }
    }
}
