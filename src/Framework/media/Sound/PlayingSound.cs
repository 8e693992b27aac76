using Tessaro.Engine;

namespace Framework.Sound;

/// <summary>A handle on one sound a back-end plays, until the back-end takes it back.</summary>
public abstract class PlayingSound
{
    protected PlayingSound(ISoundManagerInterface owner)
    {
        this.owner = owner ?? throw new ArgumentNullException(nameof(owner));
    }

    /// <summary>The back-end that made the handle and takes it back.</summary>
    public ISoundManagerInterface owner { get; }

    public abstract void FadeOut(float duration, float to, Action? callback);

    public abstract void FadeIn(float duration, float to, Action? callback);

    public abstract void Play();

    public abstract void Stop();

    public abstract void ChangeState(string newState);

    public abstract void Release();

    public abstract bool IsPlaying();

    public abstract void Discard();
}
