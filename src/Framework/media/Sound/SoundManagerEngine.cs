using System.Numerics;
using Framework.Helpers;
using Tessaro.Engine;

namespace Framework.Sound;

/// <summary>
/// The sound back-end of clip lists set up in the scene. A sound id is a list's name; playing it picks a
/// clip at random (never the same twice in a row), culls it beyond the listener's reach, takes an idle
/// pooled source (or clones one more) and plays it with a little random pitch and priority. Its handles
/// are stepped every frame and taken back when released, or when finished with their source stopped.
/// Set the fields on an inactive object and then activate it, as a scene does: the lists and the pool are
/// built when the component wakes.
/// </summary>
public sealed class SoundManagerEngine : ComponentSingleton<SoundManagerEngine>, ISoundManagerInterface
{
    public AudioMixerGroup? music;
    public AudioMixerGroup? sfxs;
    public AudioMixerGroup? defaultMixerGroup;
    public float sfxVolume = 100f;
    public float bgmVolume = 100f;

    /// <summary>The object every pooled source is cloned from; it must carry an <see cref="AudioSource"/>.</summary>
    public SceneObject? audioSourceTemplate;

    public int poolOnStart = 30;
    public List<AudioClipList> audioBank = new();
    public AudioListener? audioListener;

    private readonly Dictionary<string, AudioClipList> _audios = new(StringComparer.Ordinal);
    private readonly List<AudioFollower> _sfxPool = new();
    private readonly List<PlayingSoundClipList> _liveHandles = new();
    private readonly Stack<PlayingSoundClipList> _freeHandles = new();
    private int _listenerSearchFrame = -1;

    /// <summary>A pooled source and the transform it follows while it plays.</summary>
    public sealed class AudioFollower(AudioSource audio)
    {
        public AudioSource audio = audio;
        public Transform? toFollow;
    }

    /// <summary>The lists by name.</summary>
    public IReadOnlyDictionary<string, AudioClipList> audios => _audios;

    public IReadOnlyList<AudioFollower> SFXPool => _sfxPool;

    /// <summary>Handles now in use.</summary>
    internal int LiveHandleCount => _liveHandles.Count;

    public float SFXVolume
    {
        get => sfxVolume;
        set
        {
            sfxVolume = value;
            ApplyVolume(sfxs, value);
        }
    }

    public float BGMVolume
    {
        get => bgmVolume;
        set
        {
            bgmVolume = value;
            ApplyVolume(music, value);
        }
    }

    public List<AudioClipList> GetAudioClips() => audioBank;

    protected internal override void Awake()
    {
        // The lists are checked before the back-end registers: a duplicate name is refused with an
        // error and the first list of that name kept, and the pool is still built.
        _audios.Clear();
        foreach (AudioClipList list in audioBank)
        {
            if (!_audios.TryAdd(list.name, list))
            {
                Log.ErrorCategory(SoundManager.LogId, "Two clip lists are named '" + list.name.Replace("{", "{{").Replace("}", "}}") + "': the second is ignored.");
            }
        }

        SoundManager.AddSoundInterface(this, 10);
        _sfxPool.Clear();
        for (int i = 0; i < poolOnStart; i++)
        {
            AudioSource source = CloneSource();
            source.Transform.Position = Transform.Position;
            _sfxPool.Add(new AudioFollower(source));
        }
    }

    protected internal override void Update()
    {
        StepHandles();
        FollowTargets();
    }

    protected internal override void LateUpdate() => FollowTargets();

    public bool HasSoundId(string soundId) => _audios.ContainsKey(soundId);

    public PlayingSound? Play(string soundId, bool multipleInstances, Vector3 pos, float delay) =>
        _audios.TryGetValue(soundId, out AudioClipList? list) ? PlayClipClist(list, null, pos, delay) : null;

    public PlayingSound? Play(string soundId, bool multipleInstances, Transform? emitter, float delay) =>
        _audios.TryGetValue(soundId, out AudioClipList? list) ? PlayClipClist(list, emitter, Vector3.Zero, delay) : null;

    /// <summary>Plays one clip of <paramref name="audioList"/>; none when it has no clips or is out of the listener's reach.</summary>
    public PlayingSoundClipList? PlayClipClist(AudioClipList audioList, Transform? emitter, Vector3 pos, float delay)
    {
        ArgumentNullException.ThrowIfNull(audioList);
        int count = audioList.list.Length;
        if (count == 0)
        {
            return null;
        }

        int index = audioList.lastIndex;
        if (count > 1)
        {
            do
            {
                index = EngineRandom.Range(0, count);
            }
            while (index == audioList.lastIndex);
        }

        audioList.lastIndex = index;
        AudioClip clip = audioList.list[System.Math.Min(index, count - 1)];

        // A scene without a listener is searched again at most once a frame.
        if (audioListener == null && _listenerSearchFrame != EngineTime.FrameCount)
        {
            _listenerSearchFrame = EngineTime.FrameCount;
            audioListener = FindObjectOfType<AudioListener>();
        }

        Transform? follower = SoundManager.Instance.mainCameraFollower;
        if (pos == Vector3.Zero && follower != null && audioList.toFollow != null && emitter != null)
        {
            emitter = follower;
        }

        Vector3 at = audioList.toFollow != null ? audioList.toFollow.Position : pos;
        if (audioListener != null && audioListener.SceneObject.ActiveInHierarchy &&
            Vector3.Distance(at, audioListener.Transform.Position) > audioList.range.Y)
        {
            return null;
        }

        AudioFollower chosen = IdleSource() ?? NewPooledSource();
        AudioSource source = chosen.audio;
        if (!ReferenceEquals(source.Clip, clip))
        {
            source.Clip = clip;
        }

        source.Transform.Position = at;
        chosen.toFollow = emitter ?? audioList.toFollow;
        source.Priority = audioList.priority + EngineRandom.Range(-16, 16);
        source.Volume = audioList.volume;
        source.MinDistance = audioList.range.X;
        source.MaxDistance = audioList.range.Y;
        source.SpatialBlend = audioList.spatialBlend;
        source.RolloffMode = audioList.rolloffMode;
        source.BypassReverbZones = audioList.bypassReverbZones;
        source.OutputAudioMixerGroup = audioList.mixerGroup ?? defaultMixerGroup;
        source.Pitch = audioList.pitchRange.X + EngineRandom.Value * (audioList.pitchRange.Y - audioList.pitchRange.X);
        source.PlayDelayed(audioList.delay + delay);

        PlayingSoundClipList handle;
        if (_freeHandles.TryPop(out PlayingSoundClipList? reused))
        {
            handle = reused;
            handle.Rebind(source);
        }
        else
        {
            handle = new PlayingSoundClipList(this, audioList, source);
        }

        _liveHandles.Add(handle);
        return handle;
    }

    /// <summary>Stops the handle's source and takes the handle back for reuse.</summary>
    public void ReleaseSound(PlayingSound sound)
    {
        if (sound is not PlayingSoundClipList handle)
        {
            return;
        }

        int index = _liveHandles.IndexOf(handle);
        if (index < 0)
        {
            return;
        }

        handle.Source?.Stop();
        TakeBack(index);
    }

    public void Init(List<string>? availableBanks, Dictionary<string, string[]>? packages)
    {
    }

    public bool LoadBank(string bank) => false;

    public void OnSoundBankUpdated(string packageName)
    {
    }

    public void SessionStart()
    {
    }

    public void SessionEnd()
    {
    }

    public void ReleaseSounds()
    {
    }

    /// <summary>20 x ln(r) decibels, r being 0..100 mapped onto 0.0001..1.</summary>
    internal static float Decibels(float volume) => 20f * MathF.Log(volume.RemapClamped(0f, 100f, 0.0001f, 1f));

    private static void ApplyVolume(AudioMixerGroup? group, float volume) =>
        group?.AudioMixer.SetFloat(AudioMixer.VolumeParameter, Decibels(volume));

    private void StepHandles()
    {
        for (int i = 0; i < _liveHandles.Count; i++)
        {
            PlayingSoundClipList handle = _liveHandles[i];
            handle.Update();
            if (handle.IsFinished && handle.Source is not { IsPlaying: true })
            {
                TakeBack(i);
                i--;
            }
        }
    }

    private void TakeBack(int index)
    {
        PlayingSoundClipList handle = _liveHandles[index];
        int last = _liveHandles.Count - 1;
        _liveHandles[index] = _liveHandles[last];
        _liveHandles.RemoveAt(last);
        handle.Reset();
        _freeHandles.Push(handle);
    }

    private void FollowTargets()
    {
        for (int i = 0; i < _sfxPool.Count; i++)
        {
            AudioFollower follower = _sfxPool[i];
            if (follower.toFollow != null && follower.audio.IsPlaying)
            {
                follower.audio.Transform.Position = follower.toFollow.Position;
            }
        }
    }

    private AudioFollower? IdleSource()
    {
        for (int i = _sfxPool.Count - 1; i >= 0; i--)
        {
            AudioSource audio = _sfxPool[i].audio;
            if (!audio.IsPlaying || audio.Clip is null)
            {
                return _sfxPool[i];
            }
        }

        return null;
    }

    private AudioFollower NewPooledSource()
    {
        AudioSource source = CloneSource();
        var follower = new AudioFollower(source);
        _sfxPool.Add(follower);
        return follower;
    }

    private AudioSource CloneSource()
    {
        SceneObject clone;
        if (audioSourceTemplate != null)
        {
            clone = Instantiate(audioSourceTemplate, Transform, true);
            clone.Name = audioSourceTemplate.Name;
        }
        else
        {
            clone = new SceneObject("AudioSource");
            clone.Transform.SetParent(Transform);
        }

        AudioSource source = clone.GetComponent<AudioSource>() ?? clone.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        return source;
    }
}
