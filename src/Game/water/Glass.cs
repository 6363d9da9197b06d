using System.Collections;
using System.Numerics;
using System.Text.Json;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;
using Ostra;
using Tessel;
using Tintrill.Water;

namespace Tintrill.Items;

/// <summary>
/// A cup with a face that must be filled with water of its own colour. Every frame until it smiles it
/// looks at each of its sample circles: a circle is filled when the first drop found in it has the
/// cup's colour. When all circles are filled in the same frame it smiles for good. It stays frozen until
/// the simulation starts (its <see cref="SleepStart"/>), and its blinking runs on the real clock.
/// </summary>
public class Glass : Item, ISerializableItem, IJudgedItem
{
    /// <summary>Size of the reusable result buffer of one sample query.</summary>
    public const int QueryCapacity = 10;

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };
    private static readonly Wait BlinkStep = Wait.RealSeconds(0.1f);

    private readonly Collider?[] colliders = new Collider?[QueryCapacity];
    private Dictionary<CircleCollider, bool> statusDict = [];
    private SleepStart? sleepStart;
    private Entity? fxIdleInstance;
    private Entity? fxHappyInstance;
    private Routine? faceAnimationRoutine;
    private bool isSmiling;
    private bool hasWrongWater;
    private Data data = new();
    private Wait? untilBlink;
    private double blinkAt;

    /// <summary>The payload: the target colour by name, and its index recomputed from the name at load.</summary>
    public sealed class Data
    {
#pragma warning disable IDE1006 // the payload's JSON keys are these fields' names (the serializer writes the fields)
        public int colorDataIndex;
        public string colorDataName = "";
#pragma warning restore IDE1006
    }

    public Stage? Stage { get; set; }

    // Template references.
    public RigidBody? Rb { get; set; }

    /// <summary>The sample points inside the cup; each circle is one sample.</summary>
    public CircleCollider[] Triggers { get; set; } = [];

    public int WaterLayerMask { get; set; } = PhysicsLayers.MaskOf(4);

    /// <summary>Restarted when the cup smiles.</summary>
    public Entity? Particle { get; set; }

    public SpriteRenderer? GlassSprite { get; set; }

    /// <summary>The band of the cup that shows its target colour.</summary>
    public SpriteRenderer? GlassColor { get; set; }

    public SpriteRenderer? Face { get; set; }

    /// <summary>What the smile squashes; the body's own transform stays unscaled so its colliders keep their shape.</summary>
    public Transform? Visual { get; set; }

    public string? FaceSad { get; set; }

    public string? FaceSadClose { get; set; }

    public string? FaceExcited { get; set; }

    public string? FaceHappy { get; set; }

    /// <summary>Template paths of effects attached while idle and once satisfied; either may be empty.</summary>
    public string? FxIdle { get; set; }

    public string? FxHappy { get; set; }

    public AudioClip? SoundSmile { get; set; }

    public SleepStart? SleepStart
    {
        get => sleepStart ??= GetComponent<SleepStart>();
        set => sleepStart = value;
    }

    public Data Payload => data;

    public bool IsSmiling => isSmiling;

    /// <summary>Whether, at the last look, water of another colour sat first in one of the cup's circles (said when the level is lost).</summary>
    public bool HasWrongWater => hasWrongWater;

    /// <summary>Share of the sample points found filled in the last judged frame, 0..1.</summary>
    public float Volume => Triggers.Length == 0 ? (isSmiling ? 1f : 0f) : MathF.Min(1f, statusDict.Count / (float)Triggers.Length);

    /// <summary>Whether the cup's body still takes part in the simulation (false once it fell out).</summary>
    public bool IsSimulated => Rb == null || Rb.Simulated;

    /// <summary>The simulation starts: a cup asleep until then wakes.</summary>
    public void StartSimulating() => SleepStart?.Simulate();

    public bool IsExcited => Face != null && Face.Sprite == FaceExcited && FaceExcited != null;

    public bool IsBlinking => faceAnimationRoutine is { IsRunning: true };

    public Entity? FxIdleInstance => fxIdleInstance;

    public Entity? FxHappyInstance => fxHappyInstance;

    public void Deserialize(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            data = JsonSerializer.Deserialize<Data>(text, JsonOptions) ?? new Data();
            data.colorDataName ??= "";
        }

        var template = WaterContext.GetPalette(Runtime);
        if (template != null)
        {
            data.colorDataIndex = template.GetColorDataIndexFromName(data.colorDataName, template.ColorNames);
        }

        UpdateColor();
    }

    public string? Serialize() => JsonSerializer.Serialize(data, JsonOptions);

    public void OnStageReady()
    {
    }

    public void UpdateColor(Color color)
    {
        if (GlassColor != null)
        {
            GlassColor.Color = color;
        }
    }

    /// <summary>
    /// Tints the cup with its colour from the template; in play a name the template lacks leaves the tint as
    /// it is, in the level editor it shows white.
    /// </summary>
    public void UpdateColor(ColorTemplate? template)
    {
        if (template == null)
        {
            return;
        }

        if (WaterContext.IsEditMode(Runtime))
        {
            UpdateColor(template.GetColorFromName(data.colorDataName));
        }
        else if (template.DictionaryColorData is { } colors && colors.TryGetValue(data.colorDataName, out var color))
        {
            UpdateColor(color);
        }
    }

    /// <summary>
    /// Wires the cup from its own object, as a template maker expects: its body and sprite, every circle
    /// collider on it and its children as samples, the child "Face" and the child "Particle", the "Water" layer.
    /// </summary>
    public void Reset()
    {
        Rb = GetComponent<RigidBody>();
        GlassSprite = GetComponent<SpriteRenderer>();
        var circles = new List<CircleCollider>();
        Entity.GetComponentsInChildren(circles, includeInactive: true);
        Triggers = [.. circles];
        Face = Transform.Find("Face")?.Entity.GetComponent<SpriteRenderer>();
        Particle = Transform.Find("Particle")?.Entity;
        WaterLayerMask = Runtime.Physics.GetMask("Water");
    }

    public void UpdateColor() => UpdateColor(WaterContext.GetPalette(Runtime));

    public void ResetState()
    {
        SetFace(FaceSad);
        Particle?.SetActive(false);
        isSmiling = false;
        ResetFX();
    }

    public void ForceSmile()
    {
        SetFace(FaceHappy);
        SpawnParticles();
        SpawnFXHappy();
        isSmiling = true;
        StopBlinking();
        Squash();
        if (SoundSmile != null)
        {
            PlayerFeedback.PlaySound(Runtime, SoundSmile, false);
        }

        PlayerFeedback.Tap(Runtime, 2f);
    }

    /// <summary>Restarts the smile's particle effect.</summary>
    public void SpawnParticles()
    {
        if (Particle != null)
        {
            Particle.SetActive(false);
            Particle.SetActive(true);

            // Our particle systems play on their first start only; a later smile replays them by hand.
            if (Particle.GetComponent<ParticleSystem>() is { } system)
            {
                system.Stop(withChildren: true, clear: true);
                system.Play();
            }
        }
    }

    public void SpawnFXIdle() => fxIdleInstance ??= SpawnFX(FxIdle);

    public void SpawnFXHappy() => fxHappyInstance ??= SpawnFX(FxHappy);

    protected override void Start()
    {
        statusDict = new Dictionary<CircleCollider, bool>(Triggers.Length);
        ResetState();
        faceAnimationRoutine = StartRoutine(Blink());
    }

    protected override void Update()
    {
        if (isSmiling)
        {
            return;
        }

        statusDict.Clear();
        var wrong = false;
        var physics = Runtime.Physics;
        foreach (var trigger in Triggers)
        {
            var scale = trigger.Transform.LossyScale;
            var center = trigger.Transform.TransformPoint(trigger.Offset);
            var radius = trigger.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            var count = physics.OverlapCircle(center, radius, colliders, WaterLayerMask, includeTriggers: false);

            // The first drop found decides: a drop of another colour ahead of the right one keeps the circle empty.
            WaterDrop? first = null;
            for (var i = 0; i < count && first == null; i++)
            {
                first = colliders[i]?.Entity.GetComponent<WaterDrop>();
            }

            Array.Clear(colliders, 0, count);
            if (first != null && first.ColorIndex == data.colorDataIndex)
            {
                StopBlinking();
                statusDict[trigger] = true;
                SetFace(FaceExcited);
            }
            else if (first != null)
            {
                wrong = true;
            }
        }

        hasWrongWater = wrong;

        if (statusDict.Count >= Triggers.Length)
        {
            ForceSmile();
        }
    }

    protected override void OnEnable() => WaterState.Of(Runtime).Glasses.Add(this);

    protected override void OnDisable() => WaterState.Of(Runtime).Glasses.Remove(this);

    protected override void OnDestroy() => StopBlinking();

    private void ResetFX()
    {
        if (fxIdleInstance != null)
        {
            Runtime.Destroy(fxIdleInstance);
            fxIdleInstance = null;
        }

        if (fxHappyInstance != null)
        {
            Runtime.Destroy(fxHappyInstance);
            fxHappyInstance = null;
        }

        SpawnFXIdle();
        if (isSmiling)
        {
            SpawnFXHappy();
        }
    }

    private Entity? SpawnFX(string? templatePath)
    {
        if (string.IsNullOrEmpty(templatePath))
        {
            return null;
        }

        var fx = Runtime.Assets.Instantiate(templatePath, Transform);
        if (fx == null)
        {
            Log.Error("Effect " + templatePath + " not found");
            return null;
        }

        fx.Transform.LocalPosition = Vector3.Zero;
        return fx;
    }

    private IEnumerator Blink()
    {
        while (true)
        {
            // The waits are made once: a cup blinks for the whole level without allocating.
            SetFace(FaceSad);
            blinkAt = Time.UnscaledTime + Runtime.Random.Range(1f, 5f);
            yield return untilBlink ??= Wait.Until(() => Time.UnscaledTime >= blinkAt);
            SetFace(FaceSadClose);
            yield return BlinkStep;
            SetFace(FaceSad);
            yield return BlinkStep;
            SetFace(FaceSadClose);
            yield return BlinkStep;
        }
    }

    private void StopBlinking()
    {
        faceAnimationRoutine?.Stop();
        faceAnimationRoutine = null;
    }

    private void Squash()
    {
        if (Visual != null)
        {
            Visual.PunchScale(new Vector3(0.18f, -0.14f, 0f), 0.45f, vibrato: 5, elasticity: 0.6f);
        }
    }

    private void SetFace(string? sprite)
    {
        if (Face != null && sprite != null)
        {
            Face.Sprite = sprite;
        }
    }
}
