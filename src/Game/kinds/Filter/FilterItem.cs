using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Rendering;
using Tessel;
using Tintrill.Water;

namespace Tintrill.Kinds;

/// <summary>
/// A colour filter: a translucent band that water passes through, taking on the band's colour by the
/// palette's mixing rules as it enters (blue through yellow comes out green). Mixed water, water of the
/// band's own colour and a colour the rules cannot mix with it pass unchanged. With the colour-blind aid
/// on, the band shows its colour's symbol.
/// </summary>
public sealed class FilterItem : Item, ISerializableItem
{
    /// <summary>How long water passing the band takes to show its new colour: it comes out coloured.</summary>
    public const float TintSeconds = 0.25f;

    private WaterDrop[] inside = new WaterDrop[64];
    private DropPlaces? places;
    private Data data = new();
    private float shimmer;

    public Stage? Stage { get; set; }

    public Data Payload => data;

    /// <summary>The translucent fill, tinted with the filter's colour.</summary>
    public SpriteRenderer? Fill { get; set; }

    public SpriteRenderer? Outline { get; set; }

    /// <summary>A light streak gliding along the band: it reads as glass, not as a wall.</summary>
    public SpriteRenderer? Gleam { get; set; }

    /// <summary>The colour's symbol, shown while the colour-blind aid is on.</summary>
    public SpriteRenderer? Symbol { get; set; }

    /// <summary>The colour index the band gives, refreshed from its name by the palette (−1 without one).</summary>
    public int ColorIndex { get; private set; } = -1;

    /// <summary>Drops the band has changed so far.</summary>
    public int Tinted { get; private set; }

    public void Deserialize(string text)
    {
        data = Data.Parse(text);
        var palette = WaterContext.GetPalette(Runtime);
        ColorIndex = palette == null ? -1 : Array.IndexOf(palette.ColorNames, data.ColorDataName);
        var colors = palette?.ColorData;
        var tint = ColorIndex >= 0 && colors != null && ColorIndex < colors.Length ? colors[ColorIndex].color : Color.White;
        var size = new Vector2(data.Width, data.Height);
        if (Fill != null)
        {
            Fill.Size = size;
            Fill.Color = tint.WithAlpha(0.42f);
        }

        if (Outline != null)
        {
            Outline.Size = size + new Vector2(0.06f, 0.06f);
        }

        if (Gleam != null)
        {
            Gleam.Size = new Vector2(0.12f, data.Height * 0.8f);
        }
    }

    public string? Serialize() => data.ToJson();

    public void OnStageReady()
    {
    }

    protected override void Awake() => places = DropPlaces.Of(Runtime);

    protected override void FixedUpdate()
    {
        if (ColorIndex < 0)
        {
            return;
        }

        // Water in the band takes its colour; water it already changed is mixed and stays as it is.
        var count = places!.DropsIn(Transform.Position2D, new Vector2(data.Width / 2f, data.Height / 2f), Transform.EulerZ, ref inside);
        for (var i = 0; i < count; i++)
        {
            if (inside[i].MixWith(ColorIndex, TintSeconds))
            {
                Tinted++;
            }

            inside[i] = null!;
        }
    }

    protected override void LateUpdate()
    {
        // The gleam crosses the band and rests a moment off its end: a slow, quiet sign of glass.
        shimmer = (shimmer + (Runtime.Time.DeltaTime * 0.35f)) % 1.6f;
        if (Gleam != null)
        {
            var t = Math.Min(shimmer, 1f);
            Gleam.Transform.LocalPosition = new Vector3((t - 0.5f) * (data.Width - 0.2f), 0, 0);
            Gleam.Color = Color.White.WithAlpha(shimmer < 1f ? 0.55f * MathF.Sin(t * MathF.PI) : 0f);
        }

        if (Symbol != null)
        {
            var shown = ColorIndex >= 0 && WaterContext.IsColourAid(Runtime);
            if (shown)
            {
                var names = ColourSymbols.SpriteNames(Runtime);
                if (ColorIndex < names.Length && Symbol.Sprite != names[ColorIndex])
                {
                    Symbol.Sprite = names[ColorIndex];
                }

                var side = MathF.Min(0.55f, MathF.Min(data.Width, data.Height) * 0.8f);
                if (Symbol.Size.X != side)
                {
                    Symbol.Size = new Vector2(side, side);
                }
            }

            if (Symbol.Entity.ActiveSelf != shown)
            {
                Symbol.Entity.SetActive(shown);
            }
        }
    }

    /// <summary>The filter's payload in a level document.</summary>
    public sealed class Data
    {
        public const float DefaultWidth = 2f;
        public const float DefaultHeight = 0.5f;

        public string ColorDataName = "";
        public int ColorDataIndex;
        public float Width = DefaultWidth;
        public float Height = DefaultHeight;

        /// <summary>Reads a payload; a broken one throws <see cref="JsonException"/> or <see cref="FormatException"/>.</summary>
        public static Data Parse(string text)
        {
            using var doc = JsonDocument.Parse(text, SplineJson.Options);
            var root = doc.RootElement;
            return root.ValueKind != JsonValueKind.Object
                ? throw new FormatException("a filter's payload must be an object")
                : new Data
                {
                    ColorDataName = SplineJson.Text(root, "colorDataName"),
                    ColorDataIndex = SplineJson.Int(root, "colorDataIndex"),
                    Width = WaterPieces.Number(root, "width", DefaultWidth, 0.2f, 30f),
                    Height = WaterPieces.Number(root, "height", DefaultHeight, 0.2f, 30f),
                };
        }

        public string ToJson() => SplineJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("colorDataName", ColorDataName);
            w.WriteNumber("colorDataIndex", ColorDataIndex);
            w.WriteNumber("width", Width);
            w.WriteNumber("height", Height);
            w.WriteEndObject();
        });
    }
}
