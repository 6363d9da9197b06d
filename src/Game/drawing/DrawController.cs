using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Ostra;
using Tintrill.Items;
using Tintrill.Platform;

namespace Tintrill.Drawing;

/// <summary>
/// Turns pointer strokes into ink lines and finished strokes into bodies; shows hint strokes. While the
/// pointer is held the flow hands it the pointer's world position every frame: the stroke is sampled every
/// <see cref="LineSegmentLength"/>, a segment is kept only when it crosses nothing solid, and every kept
/// segment gets a (disabled) box collider and adds its length to the ink used.
/// </summary>
public class DrawController : SceneSingleton<DrawController>
{
    /// <summary>The least pointer travel between two samples of a stroke, in world units.</summary>
    public const float LineSegmentLength = 0.05f;

    public const int MaxLinePoints = 1000;

    public const int RaycastHitCapacity = 10;

    public const int HintCapacity = 5;

    public const float MinLineMass = 0.001f;

    public const float MaxLineMass = 4f;

    /// <summary>Mass per world unit of drawn line.</summary>
    public const float MassPerLength = 0.5f;

    public const float PencilFadeSeconds = 0.25f;

    /// <summary>Share of the gap to its target that the drawing sound's volume closes each frame.</summary>
    public const float VolumeEase = 0.33f;

    public const string HintTag = "Hint";

    public const string LinePool = "line";

    public const string ColliderPool = "collider";

    private const float RadToDeg = 57.29578f;

    private static readonly Color Invisible = new(1, 1, 1, 0);

    // Template references, set by the game scene.
    public LineRenderer LineRenderer = null!;
    public LineRenderer InvalidLineRenderer = null!;
    public string HintTemplate = DrawingContent.HintTemplate;
    public SpriteRenderer? Pencil;
    public AudioSource? PencilAudioSource;
    public PencilAnimator? PencilAnimator;

    private readonly List<Line> lines = [];
    private readonly List<Hint> hints = [];
    private readonly List<Hint> hintsToBeSpawned = new(HintCapacity);
    private readonly Vector3[] linePoints = new Vector3[MaxLinePoints];
    private readonly RaycastHit[] drawRaycastHit = new RaycastHit[RaycastHitCapacity];
    private DrawMode drawMode = DrawMode.Enabled;
    private Vector3 lastPosition;
    private Vector3 lastValidPosition;
    private Vector2 boundsMin;
    private Vector2 boundsMax;
    private float currentLength;
    private Color inkColor = DrawingArt.Graphite;
    private int addLineMask;
    private int defaultMask;

    public enum DrawMode
    {
        Enabled = 0,
        Disabled = 1,
        InvalidOnly = 2,
    }

    /// <summary>Raised when a new stroke starts.</summary>
    public event Action? OnDrawBegin;

    /// <summary>Raised when a stroke has been turned into a body.</summary>
    public event Action? OnDrawEnded;

    public Line? CurrentLine { get; protected set; }

    /// <summary>Length of every segment kept in this attempt, in world units; never capped by the budget.</summary>
    public float InkUsed { get; protected set; }

    public bool IsDrawing { get; protected set; }

    public bool IsHintShown { get; protected set; }

    public DrawMode CurrentDrawMode => drawMode;

    public Color InkColor => inkColor;

    /// <summary>Every line made in this attempt, in order of creation.</summary>
    public IReadOnlyList<Line> Lines => lines;

    /// <summary>Hint strokes on screen, in order of creation.</summary>
    public IReadOnlyList<Hint> Hints => hints;

    /// <summary>Hint strokes touched by the stroke in progress, in the order first touched.</summary>
    public IReadOnlyList<Hint> TouchedHints => hintsToBeSpawned;

    /// <summary>Centre of every sampled position of the stroke in progress (kept or rejected).</summary>
    public Vector2 StrokeCenter => (boundsMin + boundsMax) / 2f;

    public void TogglePencil(bool show)
    {
        if (Pencil == null)
        {
            return;
        }

        Runtime.Tweens.Kill(Pencil.Transform);
        Runtime.Tweens.Kill(Pencil);
        if (show)
        {
            Pencil.Color = Color.White;
            return;
        }

        Runtime.Tweens.To(Pencil, static p => ((SpriteRenderer)p!).Color, static (p, c) => ((SpriteRenderer)p!).Color = c, Invisible, PencilFadeSeconds);
        if (PencilAnimator != null)
        {
            PencilAnimator.Speed = 0;
        }

        IsDrawing = false;
    }

    public void DrawLine(Vector3 position)
    {
        if (CurrentLine == null && !UiSystem.Of(Runtime).IsPointerOverUI())
        {
            TryStartStroke(position);
        }

        if (Pencil != null)
        {
            Pencil.Transform.Position = position;
        }

        if (PencilAnimator != null)
        {
            PencilAnimator.Speed = MathF.Min(50f * Vector3.Distance(position, lastPosition), 4f);
        }

        IsDrawing = true;
        lastPosition = position;

        if (CurrentLine != null && Vector3.Distance(position, lastValidPosition) > LineSegmentLength)
        {
            AddNewLinePoint(position);
            lastValidPosition = position;
            GrowBounds(position);
        }
    }

    /// <summary>Tests the segment from the last kept point to <paramref name="point"/> and keeps it when nothing solid is in the way.</summary>
    public void AddNewLinePoint(Vector3 point)
    {
        if (CurrentLine == null || LineRenderer.PositionCount == 0)
        {
            return;
        }

        var a = LineRenderer.GetPosition(LineRenderer.PositionCount - 1);
        var v = new Vector2(point.X, point.Y);
        var d = v - a;
        var length = d.Length();
        var direction = length > 0 ? d / length : Vector2.Zero;
        var count = Runtime.Physics.Raycast(a, direction, length, drawRaycastHit, addLineMask);
        var valid = drawMode == DrawMode.Enabled;
        for (var i = 0; i < count; i++)
        {
            var hit = drawRaycastHit[i].Collider;
            if (!hit.Entity.CompareTag(HintTag))
            {
                valid = false;
                continue;
            }

            if (hit.GetComponent<Hint>() is { } touched && !hintsToBeSpawned.Contains(touched))
            {
                hintsToBeSpawned.Add(touched);
            }
        }

        if (!valid)
        {
            InvalidLineRenderer.PositionCount = 2;
            InvalidLineRenderer.SetPosition(0, a);
            InvalidLineRenderer.SetPosition(1, v);
            return;
        }

        InvalidLineRenderer.PositionCount = 0;
        var n = LineRenderer.PositionCount;
        LineRenderer.PositionCount = n + 1;
        LineRenderer.SetPosition(n, v);
        var collider = SpawnSegmentCollider(CurrentLine, a, v, enabled: false);
        if (collider != null)
        {
            CurrentLine.Colliders.Add(collider);
        }

        currentLength += length;
        InkUsed += length;
    }

    /// <summary>Turns the stroke in progress into a body, or into solid lines traced from the hints it touched.</summary>
    public void SetLinePhysics()
    {
        var line = CurrentLine;
        if (line == null)
        {
            return;
        }

        if (hintsToBeSpawned.Count == 0)
        {
            var c = new Vector3(StrokeCenter, 0);
            line.Transform.Position = c;
            var n = CopyPoints(LineRenderer);
            line.LineRenderer.PositionCount = n;
            for (var i = 0; i < n; i++)
            {
                line.LineRenderer.SetPosition(i, linePoints[i] - c);
            }

            // Moving the line carried its colliders along by +c: put each back where it was drawn.
            foreach (var collider in line.Colliders)
            {
                collider.Enabled = true;
                collider.Transform.Position -= c;
            }

            line.Rb.Simulated = true;
            line.Rb.Mass = LineMass(currentLength);
        }
        else
        {
            // The stroke only pointed at hints: it goes, and each touched hint becomes a line of its own.
            line.ClearColliders();
            Spawner.Default?.Unspawn(line.Entity);
            lines.Remove(line);
            while (hintsToBeSpawned.Count > 0)
            {
                var hint = hintsToBeSpawned[0];
                hintsToBeSpawned.RemoveAt(0);
                hints.Remove(hint);
                TraceHint(hint);
            }
        }

        LineRenderer.PositionCount = 0;
        InvalidLineRenderer.PositionCount = 0;
        currentLength = 0;
        CurrentLine = null;
        OnDrawEnded?.Invoke();
    }

    public void ResetCurrentLine()
    {
        LineRenderer.PositionCount = 0;
        InvalidLineRenderer.PositionCount = 0;
    }

    public void ClearLines()
    {
        var spawner = Spawner.Default;
        while (lines.Count > 0)
        {
            var line = lines[0];
            lines.RemoveAt(0);
            if (!line.IsAlive)
            {
                continue;
            }

            line.ClearColliders();
            if (line.Entity.ActiveSelf)
            {
                spawner?.Unspawn(line.Entity);
            }
        }

        ClearHints();
    }

    public void SetDrawMode(DrawMode mode)
    {
        drawMode = mode;
        if (mode == DrawMode.Disabled && PencilAudioSource != null)
        {
            PencilAudioSource.Volume = float.Lerp(PencilAudioSource.Volume, 0f, VolumeEase);
        }
    }

    public void SetInkColor(Color color)
    {
        inkColor = color;
        LineRenderer.StartColor = color;
        LineRenderer.EndColor = color;
        var alpha = InvalidLineRenderer.StartColor.A;
        InvalidLineRenderer.StartColor = color.WithAlpha(alpha);
        InvalidLineRenderer.EndColor = color.WithAlpha(alpha);
    }

    public void RefillInk() => InkUsed = 0;

    /// <summary>
    /// Shows the level's hint strokes once per attempt; asking again after they are all traced says that
    /// none are left. Asking while one still shows does nothing: the hint is there to see.
    /// </summary>
    public void Hint()
    {
        if (IsHintOnScreen)
        {
            return;
        }

        var metadata = Metadata.Instance;
        if (metadata != null && !IsHintShown)
        {
            foreach (var entry in metadata.data.Hints)
            {
                var entity = Runtime.Assets.Instantiate(HintTemplate, null, Entity.Scene);
                var hint = entity?.GetComponent<Hint>();
                if (hint == null)
                {
                    Log.Error($"There is no hint template \"{HintTemplate}\"; the hint is not shown.");
                    break;
                }

                entity!.SetActive(true);
                entity.Transform.Position = entry.Position;
                entity.Transform.Rotation = Transform.RotationZ(entry.Rotation);
                hint.SetData(entry.Points);
                hints.Add(hint);
            }

            IsHintShown = true;
        }
        else if (IsHintShown)
        {
            NativeDialog.Show(Runtime, Localization.GetText("dialog.hint.title"), Localization.GetText("dialog.hint.none"), Localization.GetText("dialog.ok"), null);
        }
    }

    public void MarkHintShown() => IsHintShown = true;

    /// <summary>Whether a hint stroke of this attempt is still on screen (not yet traced or cleared).</summary>
    public bool IsHintOnScreen
    {
        get
        {
            foreach (var hint in hints)
            {
                if (hint.IsAlive && hint.Entity.ActiveInHierarchy)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public void ClearHints()
    {
        while (hints.Count > 0)
        {
            var hint = hints[0];
            hints.RemoveAt(0);
            if (hint.IsAlive)
            {
                Runtime.Destroy(hint.Entity);
            }
        }
    }

    public static float LineMass(float length) => Math.Clamp(MassPerLength * length, MinLineMass, MaxLineMass);

    protected override void Awake()
    {
        base.Awake();
        currentLength = 0;
        var layers = Runtime.Physics.Layers;
        addLineMask = layers.GetMask("Default", "Ignore Raycast");
        defaultMask = layers.GetMask("Default");
    }

    protected override void Start()
    {
        LineRenderer.SortingLayerName = "Line";
        InvalidLineRenderer.SortingLayerName = "Line";
        SetInkColor(DrawingArt.Graphite);
        if (Pencil != null)
        {
            Pencil.Entity.SetActive(true);
            Pencil.Color = Invisible;
        }

        if (PencilAudioSource != null)
        {
            PencilAudioSource.Volume = 0;
        }
    }

    protected override void Update()
    {
        if (PencilAudioSource == null)
        {
            return;
        }

        var target = IsDrawing && Pencil != null && Pencil.Color.A > 0 ? 1f : 0f;
        PencilAudioSource.Volume = float.Lerp(PencilAudioSource.Volume, target, VolumeEase);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ClearLines();
        OnDrawBegin = null;
        OnDrawEnded = null;
    }

    private void TryStartStroke(Vector3 p)
    {
        var at = new Vector2(p.X, p.Y);
        if (Runtime.Physics.Raycast(at, Vector2.Zero, 0f, drawRaycastHit, defaultMask) > 0)
        {
            return;
        }

        var line = Spawner.Default?.Spawn<Line>(LinePool);
        if (line == null)
        {
            return;
        }

        KeepAfterLines();
        boundsMin = at;
        boundsMax = at;
        CurrentLine = line;
        line.Entity.SetActive(true);
        line.Init();
        line.Rb.Simulated = false;
        line.LineRenderer.StartColor = inkColor;
        line.LineRenderer.EndColor = inkColor;
        lines.Add(line);

        LineRenderer.PositionCount = 1;
        LineRenderer.SetPosition(0, at);
        AddNewLinePoint(p);
        lastPosition = p;
        lastValidPosition = p;
        GrowBounds(p);
        OnDrawBegin?.Invoke();
    }

    // A scene goes root by root, the last first. Lines live under the level flow, which is made after this
    // controller; standing behind it lets the controller return every line to its pool before the flow and
    // its pools go, instead of the lines being torn down with their colliders still attached.
    private void KeepAfterLines()
    {
        if (Transform.Parent == null)
        {
            Transform.SetAsLastSibling();
        }
    }

    private void TraceHint(Hint hint)
    {
        var line = Spawner.Default?.Spawn<Line>(LinePool);
        if (line == null)
        {
            return;
        }

        KeepAfterLines();
        CurrentLine = line;
        line.Entity.SetActive(true);
        line.Init();
        currentLength = 0;
        var n = CopyPoints(hint.LineRenderer);
        line.LineRenderer.PositionCount = n;
        for (var i = 0; i < n; i++)
        {
            line.LineRenderer.SetPosition(i, linePoints[i]);
        }

        // The traced line stands where the hint stands, but upright: the hint's turn is not carried over.
        line.Transform.Position = hint.Transform.Position;
        for (var i = 1; i < n; i++)
        {
            var a = new Vector2(linePoints[i - 1].X, linePoints[i - 1].Y);
            var b = new Vector2(linePoints[i].X, linePoints[i].Y);
            var collider = SpawnSegmentCollider(line, a, b, enabled: true);
            if (collider != null)
            {
                line.Colliders.Add(collider);
            }

            currentLength += Vector2.Distance(a, b);
        }

        line.Rb.Mass = LineMass(currentLength);
        line.Rb.Simulated = true;
        line.LineRenderer.StartColor = inkColor;
        line.LineRenderer.EndColor = inkColor;
        lines.Add(line);
        Runtime.Destroy(hint.Entity);
    }

    /// <summary>A box from the pool "collider" over the segment a–b, in the line's local space.</summary>
    private BoxCollider? SpawnSegmentCollider(Line line, Vector2 a, Vector2 b, bool enabled)
    {
        var box = Spawner.Default?.Spawn<BoxCollider>(ColliderPool);
        if (box == null)
        {
            return null;
        }

        box.Enabled = enabled;
        var d = b - a;
        var length = d.Length();
        var width = LineRenderer.StartWidth;
        box.Transform.SetParent(line.Transform, worldPositionStays: false);
        box.Transform.LocalPosition = new Vector3((a + b) / 2f, 0);
        box.Size = new Vector2(MathF.Max(width, length), width);
        box.Transform.Rotation = Transform.RotationZ(MathF.Atan2(d.Y, d.X) * RadToDeg);
        return box;
    }

    private int CopyPoints(LineRenderer source)
    {
        var n = Math.Min(source.PositionCount, MaxLinePoints);
        for (var i = 0; i < n; i++)
        {
            var p = source.GetPosition(i);
            linePoints[i] = new Vector3(p.X, p.Y, 0);
        }

        return n;
    }

    private void GrowBounds(Vector3 p)
    {
        var at = new Vector2(p.X, p.Y);
        boundsMin = Vector2.Min(boundsMin, at);
        boundsMax = Vector2.Max(boundsMax, at);
    }
}
