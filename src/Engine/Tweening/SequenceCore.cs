namespace Engine.Tweening;

/// <summary>A timeline of tweens, whole sequences and callbacks at time positions, kept in time order.</summary>
internal sealed class SequenceCore : TweenCore
{
    private readonly List<Entry> entries = [];
    private float endOfChildren;
    private float appendCursor;
    private float lastInsertTime;

    internal override float InnerDuration => Math.Max(endOfChildren, appendCursor);

    internal int EntryCount => entries.Count;

    internal void Insert(float time, TweenCore child)
    {
        if (child.IsKilled)
        {
            throw new InvalidOperationException("cannot insert a killed tween into a sequence");
        }

        if (child.Parent != null)
        {
            throw new InvalidOperationException("this tween already belongs to a sequence");
        }

        if (child.Manager != Manager)
        {
            throw new InvalidOperationException("the tween belongs to another game");
        }

        for (TweenCore? s = this; s != null; s = s.Parent)
        {
            if (s == child)
            {
                throw new InvalidOperationException("a sequence cannot be inserted into itself");
            }
        }

        // A child plays on its parent's time from the parent's start; what it did on its own so far is undone.
        child.Rewind();
        child.Parent = this;
        child.IsPlaying = true;
        time = Math.Max(0f, time);
        Add(new Entry(time, child, null));
        endOfChildren = Math.Max(endOfChildren, time + child.TotalDuration);
    }

    internal void InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        time = Math.Max(0f, time);
        Add(new Entry(time, null, callback));
        endOfChildren = Math.Max(endOfChildren, time);
    }

    internal void Append(TweenCore child)
    {
        var at = InnerDuration;
        Insert(at, child);
        appendCursor = at + child.TotalDuration;
    }

    internal void AppendCallback(Action callback)
    {
        var at = InnerDuration;
        InsertCallback(at, callback);
        appendCursor = at;
    }

    internal void AppendInterval(float seconds) => appendCursor = InnerDuration + Math.Max(0f, seconds);

    /// <summary>Inserts at the time of the last insert or append, so the two run together.</summary>
    internal void Join(TweenCore child) => Insert(lastInsertTime, child);

    protected override bool GotoCore(double local)
    {
        var run = Run;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Time > local + TimeEpsilon)
            {
                break;
            }

            if (e.Callback != null)
            {
                if (e.Fired)
                {
                    continue;
                }

                entries[i] = e with { Fired = true };
                Manager.Invoke(e.Callback, "callback");
                if (Run != run)
                {
                    return false;
                }

                continue;
            }

            var child = e.Tween!;
            if (child.IsKilled || child.IsCompleted)
            {
                continue;
            }

            if (!TweenManager.IsAlive(child.Target))
            {
                child.Kill();
                continue;
            }

            child.Goto(local - e.Time);
            if (Run != run)
            {
                return false;
            }
        }

        return true;
    }

    protected override void RewindCore()
    {
        // Latest first, so a value moved by two children ends on the earlier one's start.
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.Callback != null)
            {
                entries[i] = e with { Fired = false };
            }
            else if (!e.Tween!.IsKilled)
            {
                e.Tween.Rewind();
            }
        }
    }

    protected override void KillChildren()
    {
        foreach (var e in entries)
        {
            e.Tween?.Kill();
        }
    }

    /// <summary>Hands the children back to the pool; called when this sequence itself goes back.</summary>
    internal void ReleaseChildren(TweenManager manager)
    {
        foreach (var e in entries)
        {
            if (e.Tween != null)
            {
                manager.Release(e.Tween);
            }
        }
    }

    protected override void ResetCore()
    {
        entries.Clear();
        endOfChildren = 0;
        appendCursor = 0;
        lastInsertTime = 0;
    }

    private void Add(Entry entry)
    {
        // Stable by time: entries at the same time run in the order they were added.
        var index = entries.Count;
        while (index > 0 && entries[index - 1].Time > entry.Time)
        {
            index--;
        }

        entries.Insert(index, entry);
        lastInsertTime = entry.Time;
    }

    private readonly record struct Entry(float Time, TweenCore? Tween, Action? Callback)
    {
        public bool Fired { get; init; }
    }
}
