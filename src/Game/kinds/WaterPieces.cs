using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Ostra;
using Tessel;
using Tintrill.Items;
using Tintrill.Water;

namespace Tintrill.Kinds;

/// <summary>
/// What the pieces that act on water share (the filter, fan, portal, sponge and drain): the drop behind a
/// collider, a drop put back into the world, the payload's readers for their numbers and links, and the
/// small pictures they are drawn with.
/// </summary>
public static class WaterPieces
{
    /// <summary>Sorting order of the pieces' art on their layer, above the blocks' and under the cups' faces.</summary>
    public const int ArtOrder = 20;

    /// <summary>
    /// A drop from the pool at a point with a colour (and, with more than one bit, mixed from the colours of
    /// <paramref name="ingredientBits"/>), moving at <paramref name="velocity"/>; null without a pool.
    /// </summary>
    public static WaterDrop? Spawn(Vector2 at, int colorIndex, int ingredientBits, Vector2 velocity)
    {
        var spawner = Spawner.Default;
        if (spawner == null || !spawner.HasPool(WaterContent.DropPoolId))
        {
            return null;
        }

        var entity = spawner.Spawn(WaterContent.DropPoolId, new Vector3(at, 0), Quaternion.Identity, PipeMix.EnsureWaterContainer(spawner.Root.Entity.Runtime));
        var drop = entity?.GetComponent<WaterDrop>();
        if (entity == null || drop == null)
        {
            return null;
        }

        entity.SetActive(false);
        if (drop.SpriteRendererColor != null)
        {
            drop.SpriteRendererColor.SortingOrder = PipeMix.WaterSortingOrder;
        }

        var palette = WaterContext.GetPalette(entity.Runtime);
        var colors = palette?.ColorData;
        var color = colors != null && colorIndex >= 0 && colorIndex < colors.Length ? colors[colorIndex].color : Color.White;
        drop.Initialize(colorIndex, color);
        if (BitCount(ingredientBits) > 1)
        {
            Span<int> ingredients = stackalloc int[32];
            var n = 0;
            for (var i = 0; i < 32; i++)
            {
                if ((ingredientBits & (1 << i)) != 0)
                {
                    ingredients[n++] = i;
                }
            }

            drop.SetMixed(colorIndex, color, ingredients[..n]);
        }

        entity.SetActive(true);
        if (drop.Rig2D != null)
        {
            drop.Rig2D.Velocity = velocity;
        }

        return drop;
    }

    /// <summary>A drop goes back to its pool: out of the world as one that fell out of the level.</summary>
    public static void Take(WaterDrop drop) => PipeMix.ReturnDrop(drop.Entity);

    /// <summary>A point turned by <paramref name="degrees"/> about the origin.</summary>
    public static Vector2 Turn(Vector2 v, float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        return new Vector2((v.X * cos) - (v.Y * sin), (v.X * sin) + (v.Y * cos));
    }

    /// <summary>A number of a payload within a range; missing is <paramref name="fallback"/>, out of range a <see cref="FormatException"/>.</summary>
    public static float Number(JsonElement root, string key, float fallback, float min, float max)
    {
        if (SplineJson.Property(root, key) is null)
        {
            return fallback;
        }

        var v = SplineJson.Float(root, key);
        return v >= min && v <= max
            ? v
            : throw new FormatException($"\"{key}\" must be from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, got {v.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>A whole number of a payload within a range, as <see cref="Number"/>.</summary>
    public static int Count(JsonElement root, string key, int fallback, int min, int max)
    {
        if (SplineJson.Property(root, key) is null)
        {
            return fallback;
        }

        var v = SplineJson.Int(root, key);
        return v >= min && v <= max
            ? v
            : throw new FormatException($"\"{key}\" must be from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, got {v.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>The ids of a payload's "links" array (none when it is missing); anything but an array of texts is a <see cref="FormatException"/>.</summary>
    public static List<string> Links(JsonElement root)
    {
        var links = new List<string>();
        if (SplineJson.Property(root, "links") is null)
        {
            return links;
        }

        foreach (var e in SplineJson.Array(root, "links"))
        {
            links.Add(e.ValueKind == JsonValueKind.String
                ? e.GetString() ?? ""
                : throw new FormatException($"\"links\" must hold ids, got {e.GetRawText()}"));
        }

        return links;
    }

    public static void WriteLinks(Utf8JsonWriter w, IReadOnlyList<string> links)
    {
        if (links.Count == 0)
        {
            return;
        }

        w.WriteStartArray("links");
        foreach (var id in links)
        {
            w.WriteStringValue(id);
        }

        w.WriteEndArray();
    }

    /// <summary>The ids of a record's "links" in its payload of <paramref name="typeKey"/>, read as the document holds them.</summary>
    public static IEnumerable<string> RecordLinks(StageRecord record, string typeKey)
    {
        foreach (var (key, payload) in record.Payloads)
        {
            if (key != typeKey)
            {
                continue;
            }

            List<string> links;
            try
            {
                using var json = JsonDocument.Parse(payload);
                links = json.RootElement.ValueKind == JsonValueKind.Object ? Links(json.RootElement) : [];
            }
            catch (Exception e) when (e is JsonException or FormatException)
            {
                links = [];
            }

            foreach (var id in links)
            {
                yield return id;
            }
        }
    }

    /// <summary>Registers a picture once.</summary>
    public static void Sprite(SpriteRegistry sprites, Sprite sprite)
    {
        if (!sprites.Contains(sprite.Name))
        {
            sprites.Register(sprite);
        }
    }

    /// <summary>A sprite renderer on a child entity, on a sorting layer, in front of its item by <paramref name="order"/>.</summary>
    public static SpriteRenderer Picture(Entity parent, string name, string sprite, Vector2 size, string layer, int order)
    {
        var child = parent.Runtime.CreateEntity(name, parent.Transform);
        var renderer = child.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Size = size;
        renderer.SortingLayerName = layer;
        renderer.SortingOrder = ArtOrder + order;
        return renderer;
    }

    /// <summary>An outline alone round a rounded box: the frame of a translucent piece.</summary>
    public static Sprite Frame(string name, int size, float radius, float width) =>
        new(name, size, size, (p, w, h) => SpriteArt.Paint(
            p,
            w,
            h,
            (x, y) => MathF.Abs(SpriteArt.RoundedBoxDistance(x - (w / 2f), y - (h / 2f), (w / 2f) - 1f - (width / 2f), (h / 2f) - 1f - (width / 2f), radius)) - (width / 2f),
            SpriteArt.Outline,
            0f,
            SpriteArt.Outline,
            0f))
        {
            SliceBorder = (int)(radius + width + 2),
        };

    private static int BitCount(int bits) => System.Numerics.BitOperations.PopCount((uint)bits);
}

/// <summary>
/// Where the live drops are, read once per physics step for all the pieces that look for water: a piece
/// asks for the drops in a box and tests only their places, so five pieces in a level cost one pass over
/// the water. The pieces look for water this way rather than with sensors: the physics library's overlap
/// test of a sensor's contact makes garbage every step a drop stays in it.
/// </summary>
public sealed class DropPlaces
{
    private Transform[] drops = new Transform[256];
    private Vector2[] places = new Vector2[256];
    private int count;
    private long stamp = -1;
    private Runtime? runtime;

    /// <summary>The runtime's one reader.</summary>
    public static DropPlaces Of(Runtime runtime)
    {
        var places = runtime.GetOrAddService<DropPlaces>();
        places.runtime = runtime;
        return places;
    }

    /// <summary>
    /// The live drops whose centre lies in a box of half size <paramref name="half"/> centred at
    /// <paramref name="centre"/> and turned <paramref name="degrees"/>, written into <paramref name="found"/>
    /// (grown when too small, which only a world with more water than ever before does); their count.
    /// </summary>
    public int DropsIn(Vector2 centre, Vector2 half, float degrees, ref WaterDrop[] found)
    {
        Refresh();
        var (sin, cos) = MathF.SinCos(-degrees * (MathF.PI / 180f));
        var reach = half.Length();
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var d = places[i] - centre;
            if (MathF.Abs(d.X) > reach || MathF.Abs(d.Y) > reach)
            {
                continue;
            }

            var local = new Vector2((d.X * cos) - (d.Y * sin), (d.X * sin) + (d.Y * cos));
            if (MathF.Abs(local.X) > half.X || MathF.Abs(local.Y) > half.Y)
            {
                continue;
            }

            // A piece earlier in this step may have taken it (a drain) or moved it (a portal).
            var t = drops[i];
            if (!t.Entity.ActiveSelf || t.Position2D != places[i] || t.Entity.GetComponent<WaterDrop>() is not { } drop)
            {
                continue;
            }

            if (n == found.Length)
            {
                Array.Resize(ref found, Math.Max(16, found.Length * 2));
            }

            found[n++] = drop;
        }

        return n;
    }

    private void Refresh()
    {
        var step = runtime?.Time.FixedStepCount ?? -1;
        if (step == stamp)
        {
            return;
        }

        stamp = step;
        count = 0;
        if (PipeMix.WaterContainer is not { } container)
        {
            return;
        }

        for (var i = 0; i < container.ChildCount; i++)
        {
            var child = container.GetChild(i);
            if (!child.Entity.ActiveSelf)
            {
                continue;
            }

            if (count == drops.Length)
            {
                Array.Resize(ref drops, drops.Length * 2);
                Array.Resize(ref places, places.Length * 2);
            }

            drops[count] = child;
            places[count++] = child.Position2D;
        }

        // Transforms of drops gone since are let go at the next pass; these hold nothing that lives long.
    }
}

/// <summary>The pieces' script lines: what every line starts and ends with, and reading a record back into one.</summary>
public static class PieceLines
{
    /// <summary>"KEYWORD ID X Y" of a record.</summary>
    public static string Head(string keyword, StageRecord record) =>
        $"{keyword} {record.Id} {ScriptLevel.Num(record.Position.X)} {ScriptLevel.Num(record.Position.Y)}";

    /// <summary>" rot D" of a turned record, nothing for one standing straight.</summary>
    public static string Rot(StageRecord record)
    {
        var degrees = Transform.AngleZ(record.Rotation);
        degrees = MathF.Round(degrees, 3);
        return degrees == 0f ? "" : " rot " + ScriptLevel.Num(degrees);
    }

    /// <summary>The payload of <paramref name="typeKey"/> in a record, or a <see cref="FormatException"/>.</summary>
    public static string Payload(StageRecord record, string typeKey)
    {
        foreach (var (key, payload) in record.Payloads)
        {
            if (key == typeKey)
            {
                return payload;
            }
        }

        throw new FormatException($"the record \"{record.Id}\" has no payload \"{typeKey}\"");
    }

    /// <summary>Reads the options of a piece's line: each word names one, <paramref name="option"/> reads it (false for an unknown word).</summary>
    public static double? Options(ScriptWords words, string kind, string known, Func<string, bool> option)
    {
        double? rotation = null;
        while (words.Peek() is { } word)
        {
            words.Word("an option");
            if (word == "rot")
            {
                rotation = words.Number("the rotation");
            }
            else if (!option(word))
            {
                throw new FormatException($"unknown {kind} option \"{word}\" ({known} or rot)");
            }
        }

        return rotation;
    }
}

/// <summary>The ids after a script line's "link": <c>link ID[,ID...]</c>.</summary>
public static class LinkWords
{
    public static System.Text.Json.Nodes.JsonArray Read(ScriptWords words)
    {
        var links = new System.Text.Json.Nodes.JsonArray();
        while (true)
        {
            var id = words.Word("a linked id");
            if (id.Length == 0 || !char.IsLetter(id[0]))
            {
                throw new FormatException($"a linked id must start with a letter, not \"{id}\"");
            }

            links.Add(id);
            if (words.Peek() != ",")
            {
                return links;
            }

            words.Word(",");
        }
    }

    /// <summary>" link A,B" of a list of ids, nothing for none.</summary>
    public static string Write(IReadOnlyList<string> links) => links.Count == 0 ? "" : " link " + string.Join(",", links);
}
