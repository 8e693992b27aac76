using Tessaro.Engine;

namespace Framework.Sound;

/// <summary>The handle of the data-driven back-end: made idle for the pool, bound by <see cref="Initialize"/>.</summary>
public sealed class PlayingSoundDefault : PooledPlayingSound
{
    public PlayingSoundDefault(ISoundManagerInterface owner)
        : base(owner, null)
    {
    }

    /// <summary>Binds the handle to <paramref name="source"/> playing <paramref name="clip"/> as <paramref name="info"/> asks, under <paramref name="parent"/>.</summary>
    public void Initialize(AudioSource source, AudioClip clip, PlayInfo info, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (parent is not null)
        {
            source.Transform.SetParent(parent);
        }

        source.Clip = clip;
        source.Volume = System.Math.Min(info.Volume, 1f);
        source.Loop = info.Loop;
        source.SpatialBlend = info.PanLevel;
        source.SceneObject.Name = clip.Name;
        Bind(source, clip.Length, info.AutoRelease);
        source.SceneObject.SetActive(true);
        Play();
    }
}
