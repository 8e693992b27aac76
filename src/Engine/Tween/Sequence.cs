namespace Tessaro.Engine;

/// <summary>
/// Tweens and callbacks laid out on one timeline and played as one tween. Tweens put into a sequence
/// leave the library's own list and play only through it; a killed sequence kills them too. A
/// sequence is built before its first step. With restart loops each loop starts again from the
/// beginning, every tween put back to its start values; with yoyo loops every other loop plays the
/// timeline backwards from its end, and callbacks run as play passes them in either direction.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();

    internal Sequence()
    {
    }

    /// <summary>Number of tweens and callbacks on the timeline.</summary>
    public int Count => _entries.Count;

    /// <summary>Adds <paramref name="tween"/> after everything already there.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Adds <paramref name="tween"/> to start at <paramref name="atTime"/> seconds, overlapping what is there.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckEditable(atTime);
        if (ReferenceEquals(tween, this) || tween.Parent is not null || !tween.IsActive || tween.IsStarted)
        {
            throw new ArgumentException("Only a fresh tween that is not already in a sequence can be added.", nameof(tween));
        }

        if (tween.Loops < 0)
        {
            throw new ArgumentException("A tween that loops without end cannot be put into a sequence.", nameof(tween));
        }

        tween.MarkNested(this);
        _entries.Add(new Entry(atTime, tween, null));
        Duration = MathF.Max(Duration, atTime + tween.FullLength);
        return this;
    }

    /// <summary>Adds an empty stretch of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckEditable(seconds);
        Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Runs <paramref name="callback"/> when play reaches <paramref name="atTime"/> seconds.</summary>
    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckEditable(atTime);
        _entries.Add(new Entry(atTime, null, callback));
        Duration = MathF.Max(Duration, atTime);
        return this;
    }

    protected override void Render(float local, int loop)
    {
        if (Backwards(loop))
        {
            RenderBackwards(Duration - local);
            return;
        }

        for (int i = 0; i < _entries.Count; i++)
        {
            Entry entry = _entries[i];
            if (entry.Done || local < entry.At)
            {
                continue;
            }

            if (entry.Tween is { } tween)
            {
                tween.SetTime(local - entry.At);
                entry.Done = tween.IsComplete;
            }
            else
            {
                entry.Done = true;
                Call(entry.Callback);
            }
        }
    }

    protected override void LoopChanged(int previousLoop, int nextLoop)
    {
        // Finish what the previous loop had left.
        Render(Duration, previousLoop);
        if (Backwards(nextLoop))
        {
            // A backwards loop starts where the forward one ended.
            for (int i = 0; i < _entries.Count; i++)
            {
                _entries[i].Done = false;
            }

            return;
        }

        // Put every tween back to its start, the earliest last so that its start values win.
        RenderStart();
    }

    private bool Backwards(int loop) => LoopType == LoopType.Yoyo && (loop & 1) == 1;

    // Shows the timeline at <paramref name="time"/> while playing backwards: tweens the play head is
    // inside are sought back, those it has passed are put back to their start, and callbacks it passed
    // run once. Later entries go first so that where tweens overlap the earliest one's values win.
    private void RenderBackwards(float time)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            Entry entry = _entries[i];
            if (entry.Done)
            {
                continue;
            }

            if (entry.Tween is { } tween)
            {
                float local = time - entry.At;
                if (local <= 0f)
                {
                    tween.Rewind();
                    entry.Done = true;
                }
                else if (local < tween.FullLength)
                {
                    tween.Seek(local);
                }
            }
            else if (time <= entry.At)
            {
                entry.Done = true;
                Call(entry.Callback);
            }
        }
    }

    protected override void RenderStart()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            _entries[i].Done = false;
            _entries[i].Tween?.Rewind();
        }
    }

    protected override void Retired()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            _entries[i].Tween?.Retire();
        }
    }

    private void CheckEditable(float time)
    {
        if (IsStarted || !IsActive)
        {
            throw new InvalidOperationException("A sequence cannot be changed once it has started or been killed.");
        }

        if (time < 0 || float.IsNaN(time) || float.IsInfinity(time))
        {
            throw new ArgumentOutOfRangeException(nameof(time), "Sequence times must be zero or positive.");
        }
    }

    private sealed class Entry(float at, Tween? tween, Action? callback)
    {
        public readonly float At = at;
        public readonly Tween? Tween = tween;
        public readonly Action? Callback = callback;
        public bool Done;
    }
}
