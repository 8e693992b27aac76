using Tessaro.Engine;

namespace Framework.Sound;

/// <summary>
/// What both back-ends' handles do: a play clock against the clip's length raising <see cref="Finished"/>
/// once per pass, volume fades stepped with it, and the idle state a pooled handle returns to. The clock
/// counts scaled frame time whether the source plays, is paused or stopped.
/// </summary>
public abstract class PooledPlayingSound : PlayingSound
{
    public const int InitialAnimationSize = 2;

    private readonly List<(ISoundAnimation Animation, Action? Callback)> _animations = new(InitialAnimationSize);
    private readonly EventHandler _onAnimationFinished;
    private AudioSource? _source;
    private bool _finished;
    private bool _autoRelease;
    private float _time;
    private float _length;

    private protected PooledPlayingSound(ISoundManagerInterface owner, AudioSource? source)
        : base(owner)
    {
        _source = source;
        _onAnimationFinished = OnAnimationFinished;
    }

    public event Action? Finished;

    public bool IsFinished => _finished;

    public bool IsAutoRelease => _autoRelease;

    /// <summary>The scene object that carries the handle's audio source.</summary>
    public SceneObject? SceneObject => _source?.SceneObject;

    internal AudioSource? Source => _source;

    internal int AnimationCount => _animations.Count;

    public override void Play() => _source?.Play();

    public override void Stop() => _source?.Stop();

    public void Pause() => _source?.Pause();

    public void StopAndRelease()
    {
        if (_source is not null)
        {
            Stop();
            Release();
        }
    }

    public override void Release() => owner.ReleaseSound(this);

    public override void FadeIn(float duration, float to, Action? callback) => AddFade(FadeType.In, duration, to, callback);

    public override void FadeOut(float duration, float to, Action? callback) => AddFade(FadeType.Out, duration, to, callback);

    public override void ChangeState(string newState) => Log.TraceCategory(SoundManager.LogId, "ChangeState has no effect in default sound engine");

    public override void Discard() => Log.TraceCategory(SoundManager.LogId, "Discard has no effect in default sound engine");

    /// <summary>True while not finished (an idle or stopped handle included).</summary>
    public override bool IsPlaying() => !_finished;

    /// <summary>One frame: the clock, the fades, then <see cref="Finished"/> when the clip's end was reached.</summary>
    public void Update()
    {
        if (_finished)
        {
            return;
        }

        float t = _time + EngineTime.DeltaTime;
        _finished = _length <= t;
        _time = t;
        for (int i = 0; i < _animations.Count; i++)
        {
            _animations[i].Animation.Update();
        }

        if (_finished)
        {
            OnFinished();
            if (_source is { Loop: true })
            {
                _time = 0f;
                _finished = false;
            }
        }
    }

    public void OnFinished() => Finished?.Invoke();

    /// <summary>Back to idle: no source, clock and length 0, no fades (their callbacks do not run).</summary>
    public void Reset()
    {
        for (int i = 0; i < _animations.Count; i++)
        {
            _animations[i].Animation.Finished -= _onAnimationFinished;
        }

        _animations.Clear();
        _source = null;
        _finished = false;
        _autoRelease = false;
        _time = 0f;
        _length = 0f;
        Finished = null;
    }

    private protected void Bind(AudioSource source, float length, bool autoRelease)
    {
        _source = source;
        _length = length;
        _autoRelease = autoRelease;
    }

    private void AddFade(FadeType type, float duration, float to, Action? callback)
    {
        var fade = new FadeAnimation(type, duration, to, _source);
        fade.Finished += _onAnimationFinished;
        _animations.Add((fade, callback));
    }

    private void OnAnimationFinished(object? sender, EventArgs e)
    {
        var animation = (ISoundAnimation)sender!;
        animation.Finished -= _onAnimationFinished;
        int index = -1;
        for (int i = 0; i < _animations.Count; i++)
        {
            if (ReferenceEquals(_animations[i].Animation, animation))
            {
                index = i;
                break;
            }
        }

        if (index < 0)
        {
            throw new InvalidOperationException("Failed to find animation index");
        }

        Action? callback = _animations[index].Callback;
        int last = _animations.Count - 1;
        _animations[index] = _animations[last];
        _animations.RemoveAt(last);
        callback?.Invoke();
    }
}
