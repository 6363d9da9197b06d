/*
 * Turns pointer positions, or values set from code, into one clamped number and shows it through
 * the anchors of the fill and the handle. Changes to the number all end in Set, which clamps,
 * rounds, stores, redraws and then raises the event. LateUpdate redraws as well, so a moved bound
 * or a newly assigned rectangle shows even when the number stays the same.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A horizontal value between a minimum and a maximum. It shows the value by stretching its fill
/// rectangle (and placing its handle); dragging over it sets the value.
/// </summary>
public sealed class Slider : Selectable
{
    private float minValue;
    private float maxValue = 1f;
    private float value;

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, notify: true);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, notify: true);
        }
    }

    public bool WholeNumbers { get; set; }

    /// <summary>The value, clamped to min..max; setting it raises <see cref="OnValueChanged"/> when it changes.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>0..1 between min and max.</summary>
    public float NormalizedValue
    {
        // Equal bounds give 0 instead of dividing by zero. Reversed bounds work too: min 10, max 0
        // and value 7.5 give 0.25.
        get => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + ((maxValue - minValue) * Math.Clamp(value, 0f, 1f));
    }

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public event Action<float>? OnValueChanged;

    /// <summary>Sets the value without raising the event.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    protected override void OnPressed(Vector2 canvasPoint) => DragTo(canvasPoint);

    protected override void OnDragged(Vector2 canvasPoint) => DragTo(canvasPoint);

    protected override void LateUpdate()
    {
        base.LateUpdate();
        UpdateVisuals();
    }

    private void DragTo(Vector2 canvasPoint)
    {
        // Checked on each drag because the UI system checks only at the press, and a group may
        // switch input off midway.
        if (!IsInteractable)
        {
            return;
        }

        var rect = (GetComponent<RectTransform>() ?? Entity.AddComponent<RectTransform>()).CanvasRect;
        if (rect.Width > 0)
        {
            // With X 100 and width 200, a pointer at 150 gives 0.25; points beyond the edges clamp
            // to the ends.
            NormalizedValue = (canvasPoint.X - rect.X) / rect.Width;
        }
    }

    private void Set(float v, bool notify)
    {
        // Ordered first because Math.Clamp throws when min exceeds max, as when MinValue becomes 5
        // while MaxValue is still 1.
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == value)
        {
            return;
        }

        // Stored before the event, so a handler reads the new value and setting it again there
        // stops at the equality check.
        value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged?.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        if (FillRect != null)
        {
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(t, FillRect.AnchorMax.Y);
        }

        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(t, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(t, HandleRect.AnchorMax.Y);
        }
    }
}
