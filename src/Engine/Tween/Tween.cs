namespace Tessaro.Engine;

/// <summary>
/// A running animation of the tweening library: a value tween, a sequence or a delayed call. A tween
/// plays from the moment it is made and is stepped by the engine once per frame, on scaled game time
/// unless <see cref="UnscaledTime"/> is set. It waits <see cref="Delay"/> seconds, then plays
/// <see cref="Loops"/> loops of <see cref="Duration"/> seconds (-1: without end). A completed or killed
/// tween leaves the library; its handle keeps answering <see cref="IsComplete"/> and <see cref="IsActive"/>.
/// Callbacks that throw are logged and the tween goes on.
/// </summary>
public abstract class Tween
{
    /// <summary>Refuses a negative or not-a-number duration.</summary>
    protected static void CheckDuration(float duration)
    {
        if (duration < 0 || float.IsNaN(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), "A tween's duration must be zero or positive.");
        }
    }

    private float _time;
    private int _loop;
    private bool _started;

    /// <summary>The object the tween is filed under (a transform, a widget, a scene object, anything).</summary>
    public object? Target { get; internal set; }

    /// <summary>A second key the tween is filed under (text or any object).</summary>
    public object? Id { get; internal set; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; protected set; }

    public float Delay { get; internal set; }

    public Ease Ease { get; internal set; } = Tweens.DefaultEase;

    /// <summary>Number of loops; -1 plays without end.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    /// <summary>True when the tween runs on real time and ignores the engine's time scale.</summary>
    public bool UnscaledTime { get; internal set; }

    /// <summary>True until the tween is killed or, after completing, leaves the library.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPaused { get; private set; }

    /// <summary>True once the tween reached its end (naturally or through <see cref="Complete"/>).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>True while active, not paused and not complete.</summary>
    public bool IsPlaying => IsActive && !IsPaused && !IsComplete;

    /// <summary>True once the delay is over and the tween has taken its start values.</summary>
    public bool IsStarted => _started;

    /// <summary>Loops played to their end so far.</summary>
    public int CompletedLoops => IsComplete && Loops > 0 ? Loops : _loop;

    /// <summary>Seconds the tween has played, delay included.</summary>
    public float Elapsed => _time;

    /// <summary>Delay plus every loop; infinity when the loops never end.</summary>
    public float FullLength => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    /// <summary>The sequence that plays this tween, when nested.</summary>
    public Sequence? Parent { get; internal set; }

    internal Action? UpdateCallback;
    internal Action? CompleteCallback;
    internal Action? KillCallback;
    internal Action? StartCallback;

    /// <summary>Stops the tween where it is until <see cref="Play"/>. A nested tween follows its sequence.</summary>
    public void Pause()
    {
        if (IsActive && !IsComplete && Parent is null)
        {
            IsPaused = true;
        }
    }

    /// <summary>Resumes a paused tween.</summary>
    public void Play()
    {
        if (IsActive && Parent is null)
        {
            IsPaused = false;
        }
    }

    /// <summary>Brings the tween to its end now: end values applied, then the update and completion callbacks.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete || Parent is not null)
        {
            return;
        }

        EnsureStarted();
        Finish();
        Retire();
    }

    /// <summary>Removes the tween from the library; with <paramref name="complete"/> it first completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive || Parent is not null)
        {
            return;
        }

        if (complete && !IsComplete)
        {
            Complete();
            return;
        }

        Retire();
    }

    /// <summary>Moves the tween on by <paramref name="deltaTime"/> seconds; false once it has left the library.</summary>
    internal bool Advance(float deltaTime)
    {
        if (!IsActive)
        {
            return false;
        }

        if (IsPaused)
        {
            return true;
        }

        if (Target is EngineObject engineObject && engineObject.IsDestroyed)
        {
            // The object it animates is gone: the tween stops without touching it again.
            Retire();
            return false;
        }

        SetTime(_time + deltaTime);
        if (IsComplete)
        {
            Retire();
            return false;
        }

        return true;
    }

    /// <summary>Plays the tween to <paramref name="time"/> seconds from its own start (delay included).</summary>
    internal void SetTime(float time)
    {
        _time = time;
        if (IsComplete || time < Delay)
        {
            return;
        }

        EnsureStarted();
        float played = time - Delay;
        if (Loops >= 0 && played >= Duration * Loops)
        {
            Finish();
            return;
        }

        int loop = Duration > 0 ? (int)(played / Duration) : 0;
        float local = played - loop * Duration;
        if (loop != _loop)
        {
            LoopChanged(_loop, loop);
            _loop = loop;
        }

        Render(local, loop);
        Call(UpdateCallback);
    }

    /// <summary>Shows a nested tween at <paramref name="time"/>, earlier or later than where it is (a sequence playing backwards).</summary>
    internal void Seek(float time)
    {
        IsComplete = false;
        SetTime(time);
    }

    /// <summary>Puts a nested tween back to its start for a new loop of its sequence.</summary>
    internal void Rewind()
    {
        if (_started)
        {
            RenderStart();
        }

        _time = 0f;
        _loop = 0;
        IsComplete = false;
    }

    internal void MarkNested(Sequence parent)
    {
        Parent = parent;
        IsPaused = false;
    }

    /// <summary>Called once, when the delay is over: value tweens read their start values here.</summary>
    protected virtual void Begin()
    {
    }

    /// <summary>Shows the tween at <paramref name="local"/> seconds into loop <paramref name="loop"/>.</summary>
    protected abstract void Render(float local, int loop);

    /// <summary>Shows the tween at its very start (a new loop of the sequence that holds it).</summary>
    protected virtual void RenderStart() => Render(0f, 0);

    /// <summary>Called when play passes from loop <paramref name="previousLoop"/> into the later <paramref name="nextLoop"/>.</summary>
    protected virtual void LoopChanged(int previousLoop, int nextLoop)
    {
    }

    /// <summary>The eased progress of a value tween at <paramref name="local"/> seconds into <paramref name="loop"/>.</summary>
    protected float EasedProgress(float local, int loop)
    {
        float t = Duration > 0 ? local / Duration : 1f;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            t = 1f - t;
        }

        return EaseCurves.Evaluate(Ease, t);
    }

    /// <summary>Runs a callback; an exception is logged and play goes on.</summary>
    protected static void Call(Action? callback)
    {
        if (callback is not null)
        {
            EngineLog.Guarded(callback);
        }
    }

    private void EnsureStarted()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        Begin();
        Call(StartCallback);
    }

    private void Finish()
    {
        int lastLoop = Loops > 0 ? Loops - 1 : _loop;
        if (lastLoop != _loop)
        {
            LoopChanged(_loop, lastLoop);
            _loop = lastLoop;
        }

        Render(Duration, lastLoop);
        IsComplete = true;
        Call(UpdateCallback);
        Call(CompleteCallback);
    }

    /// <summary>Takes the tween out of the library for good (also used by a sequence for its children).</summary>
    internal void Retire()
    {
        if (!IsActive)
        {
            return;
        }

        IsActive = false;
        Retired();
        Call(KillCallback);
    }

    /// <summary>Called once when the tween leaves the library.</summary>
    protected virtual void Retired()
    {
    }
}
