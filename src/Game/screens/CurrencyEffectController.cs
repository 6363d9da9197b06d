using System.Globalization;
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using Ostra;

namespace Vexa;

/// <summary>
/// Shows an amount of a currency arriving: a burst of icons springs out of a point, pauses and flies into
/// the currency's counter panel, one after another, on the real clock; the panel holds the amount back and
/// adds it piece by piece as the icons land. A "+amount" label and an optional information text float up
/// and fade on the game clock. Positions are in this layer's canvas units (x right, y up from the bottom
/// left); a panel on another canvas is reached through the screen.
/// </summary>
public sealed class CurrencyEffectController : Singleton<CurrencyEffectController>
{
    public const string TemplatePath = "Singletons/Vexa.CurrencyEffectController";

    /// <summary>Above the screens and dialogs, below the fade.</summary>
    public const int SortingOrder = 30000;

    /// <summary>The layout width the burst radius was drawn for.</summary>
    public const float ReferenceWidth = 1242f;

    public const float BurstRadius = 180f;

    /// <summary>The layer's width divided by <see cref="ReferenceWidth"/>: scales the burst to the screen.</summary>
    public float ScaleFactor = 1f;

    public Currency[] Currencies = [];

    public Canvas? Canvas { get; set; }

    /// <summary>Icons in flight.</summary>
    public int AnimatedObjects { get; private set; }

    /// <summary>How many icons a burst of <paramref name="count"/> shows.</summary>
    public static int IconCount(int count) => count switch
    {
        <= 10 => Math.Max(0, count),
        <= 50 => 5,
        <= 90 => 9,
        <= 150 => 15,
        <= 200 => 20,
        _ => 25,
    };

    /// <summary>Builds the effect's layer: a full-screen canvas above the screens.</summary>
    public static void BuildLayer(Entity entity)
    {
        var controller = entity.GetComponent<CurrencyEffectController>() ?? entity.AddComponent<CurrencyEffectController>();
        var canvas = entity.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        entity.AddComponent<CanvasScaler>().Mode = ScreenMatchMode.Expand;
        controller.Canvas = canvas;
    }

    /// <summary>The whole effect for the currency of <paramref name="target"/>: the burst and, when asked, the amount label and the information text.</summary>
    public void SpawnCurrency(int count, Vector2 position, PanelCurrency? target, bool showText = true, string? information = null,
        Color? color = null, Vector2? positionModifier = null, Action? onComplete = null)
    {
        var id = target?.Id;
        var entry = Currencies.FirstOrDefault(c => c != null && c.Id == id);
        if (entry == null || target == null)
        {
            return;
        }

        Spawn(entry.Icon, count, position, target, entry.SoundReward, entry.SoundFinished, onComplete);
        if (!showText)
        {
            return;
        }

        var m = positionModifier ?? Vector2.Zero;
        if (entry.TextInformation != null && !string.IsNullOrEmpty(information))
        {
            var copy = Copy(entry.TextInformation, position, keepOffset: true);
            if (copy != null)
            {
                var text = copy.GetComponentInChildren<Text>(true);
                if (text != null)
                {
                    text.Value = information;
                }

                Float(copy, m, copy.GetComponentInChildren<CanvasGroup>(true), text);
            }
        }

        var label = Copy(entry.Panel, position, keepOffset: false);
        if (label != null)
        {
            var text = label.GetComponentInChildren<Text>(true);
            if (text != null)
            {
                text.Value = "+" + count.ToString(CultureInfo.InvariantCulture);
                text.Color = color ?? Color.White;
            }

            Float(label, m, label.GetComponentInChildren<CanvasGroup>(true), text);
        }
    }

    /// <summary>The icon burst alone: <paramref name="count"/> goes to the target's held-back amount now and comes off it as the icons land.</summary>
    public void Spawn(string icon, int count, Vector2 position, PanelCurrency? target, AudioClip? soundReward, AudioClip? soundFinished, Action? onComplete)
    {
        if (count == 0 || target == null)
        {
            return;
        }

        if (count < 0 || !Runtime.Assets.HasTemplate(icon))
        {
            // Nothing could fly back to settle the held-back amount: the panel would never show the real value.
            Log.Error(count < 0 ? $"A currency burst of {count} cannot be shown." : $"The currency icon \"{icon}\" does not exist; the amount is shown at once.");
            onComplete?.Invoke();
            return;
        }

        var burst = new Burst(this, target, count, soundFinished, onComplete);
        target.ValueToBeAdded += count;
        Play(soundReward);
        Taptic();

        var landing = ToLocal(target);
        for (var i = 0; i < burst.Icons; i++)
        {
            var entity = Runtime.Assets.Instantiate(icon, Transform)!;
            entity.SetActive(true);
            var rect = Place(entity, position);
            AnimatedObjects++;
            var s = rect.AnchoredPosition;
            var u = InsideUnitCircle();
            var sequence = Runtime.Tweens.Sequence().SetUpdate(true);
            sequence.Append(rect.TweenAnchoredPosition(s + (u * BurstRadius * ScaleFactor), 0.3f + (0.02f * i)).SetEase(Ease.OutQuad));
            sequence.AppendInterval(0.3f);
            sequence.Append(rect.TweenAnchoredPosition(landing, 0.3f + (0.01f * i)).SetEase(Ease.InQuad));
            sequence.OnComplete(() => burst.Land(entity));
            sequence.Play();
        }
    }

    protected override void Start() => UpdateScale();

    protected override void Update() => UpdateScale();

    private void UpdateScale()
    {
        var canvas = Canvas ?? GetComponent<Canvas>();
        ScaleFactor = (canvas?.CanvasSize.X ?? Runtime.ScreenWidth) / ReferenceWidth;
    }

    private Vector2 ToLocal(PanelCurrency target)
    {
        var point = target.LandingPoint;
        var theirs = target.GetComponentInParent<Canvas>()?.RootCanvas;
        var ours = Canvas ?? GetComponent<Canvas>();
        return theirs != null && ours != null && theirs != ours ? ours.ScreenToCanvas(theirs.CanvasToScreen(point)) : point;
    }

    private Vector2 InsideUnitCircle()
    {
        // Uniform over the disc: the square root spreads the radius evenly over the area.
        var r = MathF.Sqrt(Runtime.Random.Value);
        var a = Runtime.Random.Value * MathF.Tau;
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    private Entity? Copy(string? template, Vector2 position, bool keepOffset)
    {
        if (template == null)
        {
            return null;
        }

        var entity = Runtime.Assets.Instantiate(template, Transform);
        if (entity == null)
        {
            Log.Error($"The currency template \"{template}\" does not exist.");
            return null;
        }

        entity.SetActive(true);
        var offset = keepOffset ? entity.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero : Vector2.Zero;
        var rect = Place(entity, position);
        rect.AnchoredPosition += offset;
        entity.Transform.LocalScale = Vector3.Zero;
        return entity;
    }

    private static RectTransform Place(Entity entity, Vector2 position)
    {
        var rect = entity.GetComponent<RectTransform>() ?? entity.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = position;
        return rect;
    }

    private void Float(Entity copy, Vector2 by, CanvasGroup? group, Text? text)
    {
        var rect = copy.GetComponent<RectTransform>()!;
        var sequence = Runtime.Tweens.Sequence();
        sequence.Insert(0f, copy.Transform.TweenScale(1f, 0.2f).SetEase(Ease.OutBack));
        sequence.Insert(0f, rect.TweenAnchoredPosition(rect.AnchoredPosition + by, 0.5f));
        if (group != null)
        {
            sequence.Insert(1f, group.TweenAlpha(0f, 0.5f));
        }
        else if (text != null)
        {
            sequence.Insert(1f, text.TweenAlpha(0f, 0.5f));
        }
        else
        {
            sequence.AppendInterval(1.5f);
        }

        sequence.OnComplete(() => Runtime.Destroy(copy));
        sequence.Play();
    }

    private static void Play(AudioClip? clip)
    {
        if (clip != null && AudioManager.HasInstance)
        {
            AudioManager.Instance!.Play(clip, false);
        }
    }

    private static void Taptic()
    {
        if (VexaController.HasInstance)
        {
            VexaController.Instance!.TriggerTaptic(1f);
        }
    }

    /// <summary>One currency kind: its id, its icon, label and information templates and its sounds.</summary>
    public sealed class Currency
    {
        public string Id = "";

        /// <summary>Template path of the flying icon.</summary>
        public string Icon = "";

        /// <summary>Template path of the information text, or null.</summary>
        public string? TextInformation;

        /// <summary>Template path of the amount label: a group holding a text.</summary>
        public string? Panel;

        public AudioClip? SoundReward;

        public AudioClip? SoundFinished;
    }

    /// <summary>One burst in flight: what is still held back on its panel and how many icons are still out.</summary>
    private sealed class Burst(CurrencyEffectController owner, PanelCurrency target, int count, AudioClip? soundFinished, Action? onComplete)
    {
        private readonly int step = count / Math.Max(1, IconCount(count));
        private long remainder = count;
        private int landed;

        public int Icons { get; } = IconCount(count);

        public void Land(Entity icon)
        {
            owner.Runtime.Destroy(icon);
            owner.AnimatedObjects--;
            landed++;
            Play(soundFinished);
            if (target.IsAlive)
            {
                target.ValueToBeAdded -= step;
                remainder -= step;
                if (landed == Icons)
                {
                    // The division's rest comes with the last icon.
                    target.ValueToBeAdded -= remainder;
                    onComplete?.Invoke();
                }
            }

            Taptic();
        }
    }
}
