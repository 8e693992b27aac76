using System.Numerics;
using Tessaro.Engine;

namespace Framework.Sound;

/// <summary>A named list of clips set up in the scene: one sound id of the clip-list back-end.</summary>
public sealed class AudioClipList
{
    public string name = string.Empty;
    public float volume = 1f;

    /// <summary>Minimum and maximum distance.</summary>
    public Vector2 range = new(1f, 100f);

    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    public Vector2 pitchRange = new(0.9f, 1.1f);
    public float spatialBlend = 1f;
    public float delay;
    public int priority = 128;
    public bool bypassReverbZones = true;
    public AudioClip[] list = [];
    public Transform? toFollow;

    /// <summary>The clip played last; 0 at start.</summary>
    public int lastIndex;

    public AudioMixerGroup? mixerGroup;

    /// <summary>Plays this list at <paramref name="pos"/> through the scene's clip-list back-end, when there is one.</summary>
    public void PlaySimple(Vector3 pos) => SoundManagerEngine.Instance?.PlayClipClist(this, null, pos, 0f);
}
