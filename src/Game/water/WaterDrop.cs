using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Tintrill.Water;

/// <summary>
/// One small simulated body of coloured water. Once settled it looks for touching drops every physics
/// step: a mixed drop converts touching drops of its ingredient colours, two pure drops of different
/// colours mix when the colour template has a rule for them, and mixed water never mixes again.
/// </summary>
public class WaterDrop : Component
{
    /// <summary>Settling time after a drop is (re)enabled, in seconds; it takes part in contacts only after it.</summary>
    public const float MaxDelayChangeColorDuration = 0.1f;

    /// <summary>How long the shown colour takes to reach a new colour, in seconds.</summary>
    public const float WaterColorTransition = 1.5f;

    /// <summary>Radius of the contact query around the drop's centre, in world units.</summary>
    public const float ContactRadius = 0.1f;

    /// <summary>Most touching colliders judged in one step.</summary>
    public const int MaxContacts = 16;

    private static readonly Func<object?, Color> GetSpriteColor = static t => ((SpriteRenderer)t!).Color;
    private static readonly Action<object?, Color> SetSpriteColor = static (t, c) => ((SpriteRenderer)t!).Color = c;

    private readonly Collider?[] hitResult = new Collider?[MaxContacts];
    private readonly HashSet<int> waterCombinations = new(4);
    private int waterLayerMask;
    private float delayChangeColorDuration = MaxDelayChangeColorDuration;
    private int colorIndex;
    private Color color = Color.White;
    private Engine.Tweening.Tween colorTween;
    private WaterState? state;
    private bool counted;

    // The colours version at which this drop found that no colour out there can change it or be changed by it.
    private int quietVersion = -1;

    // The physics' query stamp and the drops' version at this drop's last look that changed nothing: while
    // both stay, the same look would find the same drops in the same state and change nothing again.
    private long idleQueryStamp = -1;
    private long idleDropsVersion = -1;

    // The colours version and palette at which CouldInteract last answered, and its answer.
    private int interactVersion = -1;
    private ColorTemplate? interactPalette;
    private bool couldInteract;

    /// <summary>Drops currently enabled, over the whole run.</summary>
    public static int Count => WaterState.Current?.LiveCount ?? 0;

    public int ColorIndex => colorIndex;

    /// <summary>A number of its own, kept through the pool: the colour-blind aid marks every few drops by it.</summary>
    public int Serial { get; private set; }

    /// <summary>The drop's logical colour, handed on when it converts another drop.</summary>
    public Color Color => color;

    /// <summary>The colours the drop was made from: one for pure water, two or more for mixed.</summary>
    public IReadOnlySet<int> WaterCombinations => waterCombinations;

    public bool IsMixed => waterCombinations.Count > 1;

    /// <summary>Settling time left, in seconds.</summary>
    public float DelayChangeColorDuration => delayChangeColorDuration;

    public float MinScale { get; set; } = 1f;

    public float MaxScale { get; set; } = 1f;

    /// <summary>The order in which the drop was last shown (enabled): breaks ties of its sorting order.</summary>
    internal long ShownSequence { get; set; }

    /// <summary>Where the drops' picture last showed it and in which of its frames (its trail is measured from there).</summary>
    internal System.Numerics.Vector2 ShownAt { get; set; }

    internal int ShownFrame { get; set; } = int.MinValue;

    /// <summary>
    /// The coloured sprite that holds the drop's look: colour, sorting order, size and stretch. It stays
    /// off; the drops' picture (<see cref="DropCloud"/>) draws every drop from it.
    /// </summary>
    public SpriteRenderer? SpriteRendererColor { get; set; }

    /// <summary>The drop's dynamic body.</summary>
    public RigidBody? Rig2D { get; set; }

    /// <summary>Resets the drop for a new life with a colour: pure, unsettled, shown in that colour at once.</summary>
    public void Initialize(int colorIndex, Color color)
    {
        colorTween.Kill();
        waterCombinations.Clear();
        SetColorIndex(colorIndex);
        delayChangeColorDuration = MaxDelayChangeColorDuration;
        waterCombinations.Add(colorIndex);
        this.color = color;
        if (SpriteRendererColor != null)
        {
            SpriteRendererColor.Color = color;
        }
    }

    /// <summary>Gives the drop a colour and ingredient set directly, as if earlier contacts had made it.</summary>
    internal void SetMixed(int colorIndex, Color color, ReadOnlySpan<int> ingredients)
    {
        SetColorIndex(colorIndex);
        this.color = color;
        waterCombinations.Clear();
        foreach (var i in ingredients)
        {
            waterCombinations.Add(i);
        }

        if (SpriteRendererColor != null)
        {
            SpriteRendererColor.Color = color;
        }
    }

    protected override void Awake()
    {
        state = WaterState.Of(Runtime);
        Serial = state.NextDropSerial++;
        delayChangeColorDuration = MaxDelayChangeColorDuration;
        waterLayerMask = Runtime.Physics.GetMask("Water");
    }

    protected override void OnEnable()
    {
        delayChangeColorDuration = MaxDelayChangeColorDuration;
        var r = Runtime.Random.Range(MinScale, MaxScale);
        var scale = new System.Numerics.Vector3(r, r, r);

        // A changed scale rebuilds the drop's fixture, so leave an equal one alone.
        if (Transform.LocalScale != scale)
        {
            Transform.LocalScale = scale;
        }

        state!.LiveCount++;
        state.DropsVersion++;
        state.AddColor(colorIndex);
        counted = true;
        state.Show(this, Runtime);
    }

    protected override void OnDisable()
    {
        state!.LiveCount--;
        state.RemoveColor(colorIndex);
        counted = false;
        state.Hide(this);
    }

    protected override void FixedUpdate()
    {
        if (delayChangeColorDuration > 0f)
        {
            delayChangeColorDuration -= Runtime.Time.FixedDeltaTime;
            if (delayChangeColorDuration <= 0f)
            {
                // Settled now: another drop may convert it from here on.
                state!.DropsVersion++;
            }

            return;
        }

        // While no colour out in the world could take part in a contact with this drop, none is looked for.
        if (state!.DistinctColors <= 1 || quietVersion == state.ColorsVersion)
        {
            return;
        }

        // Nothing has moved and no drop has changed since a look that changed nothing: settled water rests.
        var queryStamp = Runtime.Physics.QueryStamp;
        if (queryStamp == idleQueryStamp && state.DropsVersion == idleDropsVersion)
        {
            return;
        }

        if (!CouldInteractNow())
        {
            quietVersion = state.ColorsVersion;
            return;
        }

        // Through the body's contacts when it has one: the same colliders as the tree would give, found cheaper.
        var versionBefore = state.DropsVersion;
        var count = Rig2D != null
            ? Runtime.Physics.OverlapCircleNear(Rig2D, Rig2D.Position, ContactRadius, hitResult, waterLayerMask, includeTriggers: false)
            : Runtime.Physics.OverlapCircle(Transform.Position2D, ContactRadius, hitResult, waterLayerMask, includeTriggers: false);
        for (var i = 0; i < count; i++)
        {
            var hit = hitResult[i]!;
            hitResult[i] = null;
            if (hit.Entity != Entity)
            {
                Touch(hit.Entity.GetComponent<WaterDrop>());
            }
        }

        (idleQueryStamp, idleDropsVersion) = state.DropsVersion == versionBefore ? (queryStamp, versionBefore) : (-1L, -1L);
    }

    /// <summary>The contact rule, with this drop as the one whose step runs.</summary>
    internal void Touch(WaterDrop? other)
    {
        if (other == null || other == this || other.colorIndex == colorIndex)
        {
            return;
        }

        if (waterCombinations.Contains(other.colorIndex) && other.delayChangeColorDuration <= 0f)
        {
            other.SetColorIndex(colorIndex);
            other.AnimateColor(color);
            other.color = color;

            // The other drop gets its own copy of the set; refilling its set keeps this step allocation-free.
            // (UnionWith would box the set's enumerator.)
            other.waterCombinations.Clear();
            foreach (var ingredient in waterCombinations)
            {
                other.waterCombinations.Add(ingredient);
            }
            return;
        }

        if (waterCombinations.Count > 1 || other.waterCombinations.Count > 1)
        {
            return;
        }

        MixWith(other.colorIndex);
    }

    /// <summary>
    /// Pure water of another colour than <paramref name="otherColour"/> takes the colour the palette's rule
    /// for the pair gives, with both as its ingredients (water touching water of that colour, or passing a
    /// colour filter), its picture turning to it over <paramref name="seconds"/> (the mixing's 1.5 s unless
    /// told). False, and nothing changed, for mixed water, the same colour or a pair without a rule.
    /// </summary>
    internal bool MixWith(int otherColour, float seconds = WaterColorTransition)
    {
        if (waterCombinations.Count > 1 || otherColour == colorIndex)
        {
            return false;
        }

        var template = Palette;
        if (template == null)
        {
            return false;
        }

        var result = template.GetColorMixingResult(colorIndex, otherColour);
        if (result < 0 || template.ColorData == null || result >= template.ColorData.Length)
        {
            return false;
        }

        SetColorIndex(result);
        var mixed = template.ColorData[result].color;
        AnimateColor(mixed, seconds);
        color = mixed;
        waterCombinations.Add(otherColour);
        return true;
    }

    /// <summary>The ingredients as bits of their colour indices (0 to 31), for keeping a drop's colour while it is out of the world.</summary>
    internal int IngredientBits
    {
        get
        {
            var bits = 0;
            foreach (var ingredient in waterCombinations)
            {
                if (ingredient is >= 0 and < 32)
                {
                    bits |= 1 << ingredient;
                }
            }

            return bits;
        }
    }

    // The water's state is the runtime's service the palette is handed to: read it there, not through the service table, every step.
    private ColorTemplate? Palette => state != null ? state.Palette : WaterContext.GetPalette(Runtime);

    /// <summary>
    /// <see cref="CouldInteract"/>, kept while its inputs stay: the colours out there (their version), this
    /// drop's colour and ingredients (a change of either clears it, see <see cref="SetColorIndex"/>) and
    /// the palette. A drop in a stream asks every step; the walk over the palette's rules answers the same.
    /// </summary>
    private bool CouldInteractNow()
    {
        var palette = Palette;
        if (interactVersion != state!.ColorsVersion || !ReferenceEquals(interactPalette, palette))
        {
            interactVersion = state.ColorsVersion;
            interactPalette = palette;
            couldInteract = CouldInteract();
        }

        return couldInteract;
    }

    /// <summary>
    /// Whether some colour shown by live drops could meet this drop with an effect: for mixed water one of
    /// its ingredients (it would convert that drop), for pure water a colour it has a mixing rule with.
    /// </summary>
    private bool CouldInteract()
    {
        if (waterCombinations.Count > 1)
        {
            foreach (var ingredient in waterCombinations)
            {
                if (ingredient != colorIndex && state!.IsPresent(ingredient))
                {
                    return true;
                }
            }

            return false;
        }

        var template = Palette;
        if (template == null)
        {
            return false;
        }

        for (var slot = 0; slot < state!.ColorSlots; slot++)
        {
            var other = WaterState.ColorAt(slot);
            if (other != colorIndex && state.IsPresent(other) && template.GetColorMixingResult(colorIndex, other) >= 0)
            {
                return true;
            }
        }

        return false;
    }

    private void SetColorIndex(int value)
    {
        quietVersion = -1;
        interactVersion = -1;
        if (state != null)
        {
            state.DropsVersion++;
        }

        if (counted && value != colorIndex)
        {
            state!.RemoveColor(colorIndex);
            state.AddColor(value);
        }

        colorIndex = value;
    }

    private void AnimateColor(Color end, float seconds = WaterColorTransition)
    {
        // A newer change replaces a running one, so two animations never fight over the sprite.
        colorTween.Kill();
        if (SpriteRendererColor != null)
        {
            colorTween = Runtime.Tweens.To(SpriteRendererColor, GetSpriteColor, SetSpriteColor, end, seconds);
        }
    }
}
