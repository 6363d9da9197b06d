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
    public LineRenderer lineRenderer = null!;
    public LineRenderer invalidLineRenderer = null!;
    public string hintTemplate = DrawingContent.HintTemplate;
    public SpriteRenderer? pencil;
    public AudioSource? pencilAudioSource;
    public PencilAnimator? pencilAnimator;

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
        if (pencil == null)
        {
            return;
        }

        Runtime.Tweens.Kill(pencil.Transform);
        Runtime.Tweens.Kill(pencil);
        if (show)
        {
            pencil.Color = Color.White;
            return;
        }

        Runtime.Tweens.To(pencil, static p => ((SpriteRenderer)p!).Color, static (p, c) => ((SpriteRenderer)p!).Color = c, Invisible, PencilFadeSeconds);
        if (pencilAnimator != null)
        {
            pencilAnimator.Speed = 0;
        }

        IsDrawing = false;
    }

    public void DrawLine(Vector3 position)
    {
        if (CurrentLine == null && !UiSystem.Of(Runtime).IsPointerOverUI())
        {
            TryStartStroke(position);
        }

        if (pencil != null)
        {
            pencil.Transform.Position = position;
        }

        if (pencilAnimator != null)
        {
            pencilAnimator.Speed = MathF.Min(50f * Vector3.Distance(position, lastPosition), 4f);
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
        if (CurrentLine == null || lineRenderer.PositionCount == 0)
        {
            return;
        }

        var a = lineRenderer.GetPosition(lineRenderer.PositionCount - 1);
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
            invalidLineRenderer.PositionCount = 2;
            invalidLineRenderer.SetPosition(0, a);
            invalidLineRenderer.SetPosition(1, v);
            return;
        }

        invalidLineRenderer.PositionCount = 0;
        var n = lineRenderer.PositionCount;
        lineRenderer.PositionCount = n + 1;
        lineRenderer.SetPosition(n, v);
        var collider = SpawnSegmentCollider(CurrentLine, a, v, enabled: false);
        if (collider != null)
        {
            CurrentLine.colliders.Add(collider);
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
            var n = CopyPoints(lineRenderer);
            line.lineRenderer.PositionCount = n;
            for (var i = 0; i < n; i++)
            {
                line.lineRenderer.SetPosition(i, linePoints[i] - c);
            }

            // Moving the line carried its colliders along by +c: put each back where it was drawn.
            foreach (var collider in line.colliders)
            {
                collider.Enabled = true;
                collider.Transform.Position -= c;
            }

            line.rb.Simulated = true;
            line.rb.Mass = LineMass(currentLength);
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

        lineRenderer.PositionCount = 0;
        invalidLineRenderer.PositionCount = 0;
        currentLength = 0;
        CurrentLine = null;
        OnDrawEnded?.Invoke();
    }

    public void ResetCurrentLine()
    {
        lineRenderer.PositionCount = 0;
        invalidLineRenderer.PositionCount = 0;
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
        if (mode == DrawMode.Disabled && pencilAudioSource != null)
        {
            pencilAudioSource.Volume = float.Lerp(pencilAudioSource.Volume, 0f, VolumeEase);
        }
    }

    public void SetInkColor(Color color)
    {
        inkColor = color;
        lineRenderer.StartColor = color;
        lineRenderer.EndColor = color;
        var alpha = invalidLineRenderer.StartColor.A;
        invalidLineRenderer.StartColor = color.WithAlpha(alpha);
        invalidLineRenderer.EndColor = color.WithAlpha(alpha);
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
            foreach (var entry in metadata.data.hints)
            {
                var entity = Runtime.Assets.Instantiate(hintTemplate, null, Entity.Scene);
                var hint = entity?.GetComponent<Hint>();
                if (hint == null)
                {
                    Log.Error($"There is no hint template \"{hintTemplate}\"; the hint is not shown.");
                    break;
                }

                entity!.SetActive(true);
                entity.Transform.Position = entry.position;
                entity.Transform.Rotation = Transform.RotationZ(entry.rotation);
                hint.SetData(entry.points);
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
        lineRenderer.SortingLayerName = "Line";
        invalidLineRenderer.SortingLayerName = "Line";
        SetInkColor(DrawingArt.Graphite);
        if (pencil != null)
        {
            pencil.Entity.SetActive(true);
            pencil.Color = Invisible;
        }

        if (pencilAudioSource != null)
        {
            pencilAudioSource.Volume = 0;
        }
    }

    protected override void Update()
    {
        if (pencilAudioSource == null)
        {
            return;
        }

        var target = IsDrawing && pencil != null && pencil.Color.A > 0 ? 1f : 0f;
        pencilAudioSource.Volume = float.Lerp(pencilAudioSource.Volume, target, VolumeEase);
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
        line.rb.Simulated = false;
        line.lineRenderer.StartColor = inkColor;
        line.lineRenderer.EndColor = inkColor;
        lines.Add(line);

        lineRenderer.PositionCount = 1;
        lineRenderer.SetPosition(0, at);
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
        var n = CopyPoints(hint.lineRenderer);
        line.lineRenderer.PositionCount = n;
        for (var i = 0; i < n; i++)
        {
            line.lineRenderer.SetPosition(i, linePoints[i]);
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
                line.colliders.Add(collider);
            }

            currentLength += Vector2.Distance(a, b);
        }

        line.rb.Mass = LineMass(currentLength);
        line.rb.Simulated = true;
        line.lineRenderer.StartColor = inkColor;
        line.lineRenderer.EndColor = inkColor;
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
        var width = lineRenderer.StartWidth;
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
