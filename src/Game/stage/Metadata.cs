using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine.Core;
using Tessel;

namespace Tintrill.Items;

/// <summary>
/// What a level says about itself: its ink budget and its hint strokes. The first metadata item of a game
/// is current (<see cref="Instance"/>) until its object is gone; a second one destroys its own object.
/// </summary>
public class Metadata : Item, ISerializableItem
{
#pragma warning disable IDE1006 // a public field in lower case: its PascalCase name is its nested type's
    public Data data = new();
#pragma warning restore IDE1006

    /// <summary>The current metadata item of the running game, or null (a destroyed one counts as none).</summary>
    public static Metadata? Instance => Runtime.Current?.GetService<Metadata>() is { IsAlive: true } m ? m : null;

    public Stage? Stage { get; set; }

    /// <summary>Whether an ink budget can measure drawing: finite and above 0.</summary>
    public static bool IsUsableInk(float ink) => float.IsFinite(ink) && ink > 0f;

    public void Deserialize(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        try
        {
            data = Parse(text);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Log.Error($"The metadata payload of \"{Entity.Name}\" cannot be read ({e.Message}); the level keeps its default ink and hints.");
        }
    }

    public string? Serialize()
    {
        var json = new StringBuilder();
        json.Append("{\"ink\":").Append(Number(data.Ink)).Append(",\"hints\":[");
        for (var i = 0; i < data.Hints.Count; i++)
        {
            var hint = data.Hints[i];
            json.Append(i == 0 ? "" : ",")
                .Append("{\"position\":{\"x\":").Append(Number(hint.Position.X))
                .Append(",\"y\":").Append(Number(hint.Position.Y))
                .Append(",\"z\":").Append(Number(hint.Position.Z))
                .Append("},\"rotation\":").Append(Number(hint.Rotation))
                .Append(",\"points\":[");
            for (var k = 0; k < hint.Points.Length; k++)
            {
                json.Append(k == 0 ? "" : ",")
                    .Append("{\"x\":").Append(Number(hint.Points[k].X))
                    .Append(",\"y\":").Append(Number(hint.Points[k].Y)).Append('}');
            }

            json.Append("]}");
        }

        return json.Append("]}").ToString();
    }

    public void OnStageReady()
    {
    }

    protected override void Awake()
    {
        if (Instance is { } current && current != this)
        {
            Runtime.Destroy(Entity);
            return;
        }

        Runtime.SetService(this);
    }

    /// <summary>The hint strokes as they are shown: each point placed at the hint's position, turned by its rotation.</summary>
    public IReadOnlyList<Vector2[]> HintStrokesInWorld()
    {
        var strokes = new List<Vector2[]>(data.Hints.Count);
        foreach (var hint in data.Hints)
        {
            var turn = Matrix3x2.CreateRotation(hint.Rotation * (MathF.PI / 180f));
            var origin = new Vector2(hint.Position.X, hint.Position.Y);
            strokes.Add(hint.Points.Select(p => origin + Vector2.Transform(p, turn)).ToArray());
        }

        return strokes;
    }

    private static Data Parse(string text)
    {
        using var json = JsonDocument.Parse(text);
        var root = json.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the payload is not a JSON object");
        }

        var parsed = new Data { Ink = 0f };
        if (root.TryGetProperty("ink", out var ink))
        {
            parsed.Ink = ink.GetSingle();
        }

        if (root.TryGetProperty("hints", out var hints))
        {
            foreach (var h in hints.EnumerateArray())
            {
                var hint = new Hint();
                if (h.TryGetProperty("position", out var p))
                {
                    hint.Position = new Vector3(Field(p, "x"), Field(p, "y"), Field(p, "z"));
                }

                hint.Rotation = Field(h, "rotation");
                if (h.TryGetProperty("points", out var points))
                {
                    var list = new Vector2[points.GetArrayLength()];
                    var i = 0;
                    foreach (var point in points.EnumerateArray())
                    {
                        list[i++] = new Vector2(Field(point, "x"), Field(point, "y"));
                    }

                    hint.Points = list;
                }

                parsed.Hints.Add(hint);
            }
        }

        return parsed;
    }

    private static float Field(JsonElement e, string key) => e.TryGetProperty(key, out var v) ? v.GetSingle() : 0f;

    private static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The payload: the ink budget in world units of line, and the hint strokes in drawing order.</summary>
    public sealed class Data
    {
        public float Ink = 10f;

        public List<Hint> Hints = [];
    }

    /// <summary>One hint stroke: placed at <see cref="Position"/>, turned by <see cref="Rotation"/> degrees.</summary>
    public sealed class Hint
    {
        public Vector3 Position;

        public float Rotation;

        public Vector2[] Points = [];
    }
}
