using Engine.Audio;
using Engine.Core;
using Engine.UI;
using Ostra;

namespace Vexa;

/// <summary>The services controller: input blocking, haptics, click sound and saving.</summary>
public class VexaController : Singleton<VexaController>
{
    /// <summary>Above every other layer, the fade included: a blocked screen stays blocked whatever fades.</summary>
    public const int InputBlockerSortingOrder = 32000;

    private Touchable? inputBlocker;
    private AudioSource? effects;

    /// <summary>True when the input blocker's object is not active.</summary>
    public bool IsInputEnabled => inputBlocker == null || !inputBlocker.Entity.ActiveSelf;

    /// <summary>The sound of every extended button's click.</summary>
    public AudioClip? SoundClick { get; set; }

    /// <summary>Raised by every extended button when it is clicked, with the button's transform.</summary>
    public event Action<Transform>? OnButtonExClicked;

    /// <summary>Shows the blocker: every touch is swallowed until <see cref="EnableInput"/>.</summary>
    public void DisableInput() => SetBlocker(true);

    /// <summary>Hides the blocker: touches reach the UI and the game again.</summary>
    public void EnableInput() => SetBlocker(false);

    public void TriggerTaptic(float power)
    {
    }

    public void Vibrate()
    {
    }

    public void PlayClickSound()
    {
        if (SoundClick != null)
        {
            PlayEffect(SoundClick, uninterruptible: true);
        }
    }

    /// <summary>Plays a sound effect once. The whole game's effects pass through here, so muting has one place to act.</summary>
    public void PlayEffect(AudioClip? clip, bool uninterruptible)
    {
        _ = uninterruptible;
        if (clip == null)
        {
            return;
        }

        effects ??= GetComponent<AudioSource>() ?? Entity.AddComponent<AudioSource>();
        effects.PlayOneShot(clip);
    }

    public void RaiseButtonExClicked(Transform button) => OnButtonExClicked?.Invoke(button);

    public void SaveProgress()
    {
    }

    protected override void Awake()
    {
        base.Awake();
        if (Entity.IsDestroyed || !IsAliveRegistration())
        {
            return;
        }

        if (Entity.GetComponentInChildren<Touchable>(true) == null)
        {
            BuildInputBlocker();
        }

        EnableInput();
    }

    private bool IsAliveRegistration() => HasInstance && Instance == this;

    private void SetBlocker(bool active)
    {
        // Found once, among this object and its active children, then remembered.
        inputBlocker ??= Entity.GetComponentInChildren<Touchable>();
        inputBlocker?.Entity.SetActive(active);
    }

    /// <summary>A full-screen touch surface on a canvas of its own above every other layer, active until input is enabled.</summary>
    private void BuildInputBlocker()
    {
        var layer = Runtime.CreateEntity("Input Blocker", Transform);
        var canvas = layer.AddComponent<Canvas>();
        canvas.SortingOrder = InputBlockerSortingOrder;
        layer.AddComponent<CanvasScaler>();
        layer.AddComponent<Touchable>();
    }
}
