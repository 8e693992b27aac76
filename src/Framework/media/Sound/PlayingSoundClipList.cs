using Tessaro.Engine;

namespace Framework.Sound;

/// <summary>The handle of the clip-list back-end: bound to its pooled source when made.</summary>
public sealed class PlayingSoundClipList : PooledPlayingSound
{
    public PlayingSoundClipList(ISoundManagerInterface owner, AudioClipList audioList, AudioSource source)
        : base(owner, source)
    {
        ArgumentNullException.ThrowIfNull(audioList);
        ArgumentNullException.ThrowIfNull(source);
        Rebind(source);
    }

    /// <summary>Binds a reused handle to a newly started source.</summary>
    internal void Rebind(AudioSource source) => Bind(source, source.Clip?.Length ?? 0f, autoRelease: !source.Loop);
}
