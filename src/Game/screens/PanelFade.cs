using System.Collections;
using Engine.Core;
using Engine.UI;
using Ostra;

namespace Vexa;

/// <summary>
/// The full-screen fade that covers every scene change. <see cref="Show(Action?, int)"/> fades to opaque
/// and then runs its action, <see cref="Hide"/> fades back and then runs its action; a quarter of a
/// second either way, on the real clock. While shown it swallows the pointer. A call that interrupts a
/// running fade drops that fade's action for good. The reveal of the cover it is made with starts at
/// <see cref="StartRevealAlpha"/>, so that the game's first frame shows its first screen.
/// </summary>
public class PanelFade : Singleton<PanelFade>
{
    public const string TemplatePath = "Singletons/Vexa.PanelFade";

    /// <summary>Above every screen; only the input blocker is higher.</summary>
    public const int SortingOrder = 31000;

    /// <summary>Alpha per second: transparent to opaque in 0.25 s.</summary>
    public const float Speed = 4f;

    /// <summary>
    /// Where the reveal of the cover a fade is made with begins. That cover hides the start-up, which is all
    /// done before the first frame is drawn, so the first frame already shows the screen beneath, half dimmed,
    /// rather than black.
    /// </summary>
    public const float StartRevealAlpha = 0.5f;

    // Alphas this close to the end count as there, so that rounding in the sum of steps never costs a frame.
    private const float Epsilon = 1e-4f;

    private Routine? showRoutine;
    private Routine? hideRoutine;

    // The cover made with the fade, never shown by a Show: its reveal starts from the scene drawn.
    private bool coversStart = true;

    public CanvasGroup? CanvasGroup { get; set; }

    public Canvas? Canvas { get; set; }

    public Image? Image { get; set; }

    public bool IsFading => showRoutine != null || hideRoutine != null;

    public float Alpha => CanvasGroup?.Alpha ?? 0f;

    public bool IsShown => Canvas is { Enabled: true };

    public static void Show(Action? action, int delayInFrames) => Show(Color.Black, action, delayInFrames);

    public static void Show(Color fadeColor, Action? action, int delayInFrames) => Instance?.ShowFade(fadeColor, action, delayInFrames);

    public static void Hide(Action? action, int delayInFrames) => Instance?.HideFade(action, delayInFrames);

    /// <summary>Builds the fade's own layer: a canvas above every screen, a group and a full-screen image.</summary>
    public static void BuildLayer(Entity entity)
    {
        var fade = entity.GetComponent<PanelFade>() ?? entity.AddComponent<PanelFade>();
        var canvas = entity.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        entity.AddComponent<CanvasScaler>();
        var group = entity.AddComponent<CanvasGroup>();
        var image = entity.Runtime.CreateEntity("Fade", entity.Transform).AddComponent<Image>();
        image.RectTransform.Stretch();
        image.Color = Color.Black;
        fade.Canvas = canvas;
        fade.CanvasGroup = group;
        fade.Image = image;
        group.Alpha = 1f;
    }

    public void ShowFade(Color color, Action? action, int delayInFrames)
    {
        if (!EnsureLayer())
        {
            return;
        }

        if (hideRoutine != null)
        {
            hideRoutine.Stop();
            hideRoutine = null;
        }

        coversStart = false;
        CanvasGroup!.BlocksRaycasts = true;
        if (!Canvas!.Enabled)
        {
            CanvasGroup.Alpha = 0f;
            Canvas.Enabled = true;
        }

        Image!.Color = color;
        if (showRoutine == null)
        {
            // The routine runs to its first wait right here: an opaque fade without delay finishes inside this call.
            var started = StartRoutine(ShowRoutine(action, delayInFrames));
            showRoutine = started.IsRunning ? started : null;
        }
    }

    public void HideFade(Action? action, int delayInFrames)
    {
        if (!EnsureLayer() || !Canvas!.Enabled)
        {
            return;
        }

        if (showRoutine != null)
        {
            showRoutine.Stop();
            showRoutine = null;
        }

        CanvasGroup!.Alpha = coversStart ? StartRevealAlpha : 1f;
        coversStart = false;
        CanvasGroup.BlocksRaycasts = false;
        if (hideRoutine == null)
        {
            var started = StartRoutine(HideRoutine(action, delayInFrames));
            hideRoutine = started.IsRunning ? started : null;
        }
    }

    public IEnumerator ShowRoutine(Action? action, int delayInFrames)
    {
        for (var i = 0; i < delayInFrames; i++)
        {
            yield return null;
        }

        while (CanvasGroup!.Alpha < 1f - Epsilon)
        {
            yield return null;
            CanvasGroup.Alpha += Speed * Time.UnscaledDeltaTime;
        }

        CanvasGroup.Alpha = 1f;
        showRoutine = null;
        action?.Invoke();
    }

    public IEnumerator HideRoutine(Action? action, int delayInFrames)
    {
        for (var i = 0; i < delayInFrames; i++)
        {
            yield return null;
        }

        while (CanvasGroup!.Alpha > Epsilon)
        {
            yield return null;
            CanvasGroup.Alpha -= Speed * Time.UnscaledDeltaTime;
        }

        CanvasGroup.Alpha = 0f;
        Canvas!.Enabled = false;
        hideRoutine = null;
        action?.Invoke();
    }

    protected override void Awake()
    {
        base.Awake();
        EnsureLayer();
        if (CanvasGroup != null)
        {
            CanvasGroup.Alpha = 1f;
        }
    }

    /// <summary>A fade made without its template builds its own layer, so that callers never wait on nothing.</summary>
    private bool EnsureLayer()
    {
        if (Canvas == null || CanvasGroup == null || Image == null)
        {
            if (!IsAlive)
            {
                return false;
            }

            BuildLayer(Entity);
        }

        return true;
    }
}
