using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Vexa;

/// <summary>
/// A counter panel of one currency. It shows the real amount minus what is still flying towards it
/// (<see cref="ValueToBeAdded"/>), so the number climbs as the icons of a <see cref="CurrencyEffectController"/>
/// burst land. Each currency kind derives its own panel and names its id and amount.
/// </summary>
public abstract class PanelCurrency : Component
{
    /// <summary>The value shown last; −1 at first, so the first refresh always writes.</summary>
    public long LastValue = -1;

    public Text? ValueText;

    /// <summary>Incoming amount the panel does not show yet.</summary>
    public long ValueToBeAdded;

    public Image? Image;

    /// <summary>Where flying icons land; null: the panel itself.</summary>
    public RectTransform? Marker;

    /// <summary>The currency id, matched against the effect's currencies.</summary>
    public abstract string Id { get; }

    /// <summary>The real current amount.</summary>
    public virtual long GetCurrentValue() => 0;

    /// <summary>The spot icons fly to, in canvas units.</summary>
    public Vector2 LandingPoint => (Marker ?? GetComponent<RectTransform>())?.CanvasRect.Center ?? Vector2.Zero;

    protected override void Start()
    {
        var images = new List<Image>();
        Entity.GetComponentsInChildren(images, true);
        Image = images.FirstOrDefault(i => i.Entity != Entity) ?? Image;
        Refresh();
    }

    protected override void Update() => Refresh();

    /// <summary>Writes the shown value when it changed.</summary>
    protected void Refresh()
    {
        var v = GetCurrentValue() - ValueToBeAdded;
        if (v != LastValue)
        {
            LastValue = v;
            if (ValueText != null)
            {
                ValueText.Value = string.Format(CultureInfo.CurrentCulture, "{0:n0}", v);
            }
        }
    }
}
