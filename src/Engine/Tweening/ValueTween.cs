/*
 * Moves one value from a start to an end, or swings it out and back as a punch. TweenManager fills
 * in the kind, the matching accessors and the duration; the base class's Goto then calls GotoCore
 * with seconds past the delay. That captures the start once, works out progress and writes the
 * result through the setter. After a kill, ResetCore readies the object for the pool.
 */
using System.Numerics;
using Color = Engine.Core.Color;

namespace Engine.Tweening;

/// <summary>A tween of one value through a getter and a setter on its target; every kind is carried as a Vector4.</summary>
internal sealed class ValueTween : TweenCore
{
    internal ValueKind Kind;
    internal bool IsPunch;
    internal Func<object?, float>? GetFloat;
    internal Action<object?, float>? SetFloat;
    internal Func<object?, Vector2>? GetVector2;
    internal Action<object?, Vector2>? SetVector2;
    internal Func<object?, Vector3>? GetVector3;
    internal Action<object?, Vector3>? SetVector3;
    internal Func<object?, Color>? GetColor;
    internal Action<object?, Color>? SetColor;
    internal Vector4 Start;
    internal Vector4 End;
    internal Vector4 PunchVector;
    /// <summary>
    /// True once Start holds a value, from SetFrom or the first pass. Rewinding leaves it set, so a
    /// restart replays from the same Start rather than reading the target again.
    /// </summary>
    internal bool Captured;
    internal float DurationSeconds;
    internal Ease Ease;
    internal int Vibrato;
    internal float Elasticity;

    internal override float InnerDuration => DurationSeconds;

    /// <summary>Sets the start value and shows it at once.</summary>
    internal void SetFrom(Vector4 value, ValueKind kind)
    {
        if (kind != Kind && !(kind == ValueKind.Float && Kind is ValueKind.Vector2 or ValueKind.Vector3))
        {
            throw new InvalidOperationException($"From({kind}) on a tween of a {Kind}");
        }

        if (kind == ValueKind.Float && Kind != ValueKind.Float)
        {
            // Spreads a single number over all components: 2 on a Vector2 tween becomes (2, 2, 2,
            // 2), of which Write uses X and Y.
            value = new Vector4(value.X);
        }

        Start = value;
        Captured = true;
        if (TweenManager.IsAlive(Target))
        {
            Write(value);
        }
    }

    /// <summary>The offset of a punch at progress p: full swings toward the punch, backswings scaled by the elasticity, decaying to nothing.</summary>
    internal static float PunchOffset(float p, int vibrato, float elasticity)
    {
        if (p <= 0f || p >= 1f)
        {
            return 0f;
        }

        // One full sine cycle per vibrato. With vibrato 2 and elasticity 0.5, p = 0.125 gives 1 *
        // 0.875 = 0.875, and p = 0.375 gives -1 * 0.5 * 0.625 = -0.3125.
        var wave = MathF.Sin(p * MathF.PI * 2f * vibrato);
        if (wave < 0f)
        {
            wave *= elasticity;
        }

        return wave * (1f - p);
    }

    protected override bool GotoCore(double local)
    {
        // Read here rather than at creation, so the tween starts from the value the target has
        // once the delay is over.
        if (!Captured)
        {
            Start = Read();
            Captured = true;
        }

        // A zero duration counts as finished, which avoids dividing by zero. The cap at 1 also
        // absorbs the huge time that Complete passes in.
        var p = DurationSeconds <= 0f ? 1f : (float)Math.Min(1.0, local / DurationSeconds);
        Vector4 value;
        if (IsPunch)
        {
            // A punch comes back to exactly where it started.
            value = p >= 1f ? Start : Start + (PunchVector * PunchOffset(p, Vibrato, Elasticity));
        }
        else
        {
            value = p >= 1f ? End : Vector4.Lerp(Start, End, Easing.Evaluate(Ease, p));
        }

        Write(value);
        return true;
    }

    protected override void RewindCore()
    {
        if (Captured && TweenManager.IsAlive(Target))
        {
            Write(Start);
        }
    }

    /// <summary>
    /// Dropping the delegates stops a pooled tween from keeping their captured objects alive. Kind
    /// stays, since NewValue assigns it on each reuse.
    /// </summary>
    protected override void ResetCore()
    {
        IsPunch = false;
        GetFloat = null;
        SetFloat = null;
        GetVector2 = null;
        SetVector2 = null;
        GetVector3 = null;
        SetVector3 = null;
        GetColor = null;
        SetColor = null;
        Start = End = PunchVector = default;
        Captured = false;
        DurationSeconds = 0;
        Ease = Ease.Default;
        Vibrato = 0;
        Elasticity = 0;
    }

    private Vector4 Read()
    {
        // Relies on the accessors for Kind having been set when the tween was made; the others are
        // null.
        switch (Kind)
        {
            case ValueKind.Float:
                return new Vector4(GetFloat!(Target), 0, 0, 0);
            case ValueKind.Vector2:
            {
                var v = GetVector2!(Target);
                return new Vector4(v.X, v.Y, 0, 0);
            }

            case ValueKind.Vector3:
                return new Vector4(GetVector3!(Target), 0);
            default:
            {
                var c = GetColor!(Target);
                return new Vector4(c.R, c.G, c.B, c.A);
            }
        }
    }

    private void Write(Vector4 v)
    {
        switch (Kind)
        {
            case ValueKind.Float:
                SetFloat!(Target, v.X);
                break;
            case ValueKind.Vector2:
                SetVector2!(Target, new Vector2(v.X, v.Y));
                break;
            case ValueKind.Vector3:
                SetVector3!(Target, new Vector3(v.X, v.Y, v.Z));
                break;
            default:
                SetColor!(Target, new Color(v.X, v.Y, v.Z, v.W));
                break;
        }
    }
}
