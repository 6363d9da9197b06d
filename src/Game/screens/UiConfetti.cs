using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Tintrill.Screens;

/// <summary>
/// A burst of confetti drawn on its canvas: activating the object throws its pieces out from its centre;
/// they tumble under gravity and fade, on the real clock. The pieces are made once and reused.
/// </summary>
public class UiConfetti : Component
{
    private Image[] pieces = [];
    private Vector2[] velocities = [];
    private float[] spins = [];
    private float age = float.MaxValue;

    public int Count { get; set; } = 24;

    public float Lifetime { get; set; } = 1.1f;

    /// <summary>Launch speed in canvas units per second.</summary>
    public float Speed { get; set; } = 520f;

    public float PieceSize { get; set; } = 16f;

    public float Gravity { get; set; } = 1400f;

    /// <summary>Colours of the pieces, in turn; the water's colours when empty.</summary>
    public Color[] Colors { get; set; } = [];

    /// <summary>When set, every piece is this picture, square and twinkling instead of tumbling (sparkles).</summary>
    public string? PieceSprite { get; set; }

    public bool IsBursting => age < Lifetime;

    private void EnsurePieces()
    {
        if (pieces.Length > 0)
        {
            return;
        }

        pieces = new Image[Count];
        velocities = new Vector2[Count];
        spins = new float[Count];
        for (var i = 0; i < Count; i++)
        {
            var image = Runtime.CreateEntity("Confetto", Transform).AddComponent<Image>();
            image.Sprite = PieceSprite ?? (i % 3 == 0 ? SpriteArt.Circle : SpriteArt.RoundedRect);
            var colors = Colors.Length > 0 ? Colors : ScreenArt.Confetti;
            image.Color = colors[i % colors.Length];
            image.RaycastTarget = false;
            pieces[i] = image;
        }
    }

    protected override void OnEnable() => Burst();

    protected override void Update()
    {
        if (age >= Lifetime)
        {
            return;
        }

        var dt = Time.UnscaledDeltaTime;
        age += dt;
        var fade = Math.Clamp(1f - ((age / Lifetime) - 0.6f) / 0.4f, 0f, 1f);
        for (var i = 0; i < pieces.Length; i++)
        {
            var rect = pieces[i].RectTransform;
            velocities[i].Y -= Gravity * dt;
            velocities[i] *= 1f - (1.5f * dt);
            rect.AnchoredPosition += velocities[i] * dt;

            // Tumbling reads as the piece's width swinging: confetti turning in the air.
            // A sparkle twinkles instead: it swells and shrinks as a whole.
            spins[i] += dt * 9f;
            if (PieceSprite != null)
            {
                var k = PieceSize * (0.55f + (0.45f * MathF.Abs(MathF.Cos(spins[i] * 0.7f))));
                rect.SizeDelta = new Vector2(k, k);
            }
            else
            {
                var w = PieceSize * (0.35f + (0.65f * MathF.Abs(MathF.Cos(spins[i]))));
                rect.SizeDelta = new Vector2(w, rect.SizeDelta.Y);
            }

            pieces[i].Color = pieces[i].Color.WithAlpha(fade);
        }

        if (age >= Lifetime)
        {
            for (var i = 0; i < pieces.Length; i++)
            {
                pieces[i].Enabled = false;
            }
        }
    }

    private void Burst()
    {
        EnsurePieces();
        var random = Runtime.Random;
        age = 0;
        for (var i = 0; i < pieces.Length; i++)
        {
            var angle = random.Range(0f, MathF.PI * 2);
            var speed = Speed * (0.45f + (0.55f * random.Value));
            velocities[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle) + 0.6f) * speed;
            spins[i] = random.Range(0f, MathF.PI);
            var rect = pieces[i].RectTransform;
            rect.AnchoredPosition = Vector2.Zero;
            var h = PieceSprite != null ? PieceSize : PieceSize * (0.7f + (0.6f * random.Value));
            rect.SizeDelta = new Vector2(PieceSize, h);
            pieces[i].Enabled = true;
            pieces[i].Color = pieces[i].Color.WithAlpha(1f);
        }
    }
}
