/*
 * Turns a sound id into a playing audio source, with handles and sound objects reused through two
 * pools. Start looks up the row's path, takes a handle and either starts the cached clip at once
 * or asks the asset manager for it; OnClipLoaded then finishes the job, and both ways meet in
 * StartSound. From there the sound object's SoundItem steps the handle until ReleaseSound undoes
 * the binding and refills the pools. The handle list, the clip cache and the pending requests are
 * the shared state, and each release step mirrors one made in StartSound or Initialize.
 */
using System.Numerics;
using Framework.AssetManagement;
using Framework.Core;
using LoadPair = Framework.Core.Tuple<Framework.Sound.PlayInfo, Framework.Sound.PlayingSound>;
using Framework.Pool;
using Tessaro.Engine;

namespace Framework.Sound;

/// <summary>
/// The sound back-end driven by the sound table: an id is a row of "Data/Sounds.qld", whose clip is loaded
/// through the asset manager the first time and cached by path. A play binds a pooled handle to a pooled
/// sound object under the emitter (or under a root that rides on the main camera); the object's
/// <see cref="SoundItem"/> steps the handle and releases it when it finished with auto release.
/// </summary>
public sealed class SoundManagerDefault : ISoundManagerInterface
{
    /// <summary>
    /// The name an idle sound object carries; Initialize replaces it with the clip's name and
    /// ReleaseSound puts it back.
    /// </summary>
    public const string AvailableSound = "AvailableSound";
    public const int StartSize = 24;

    private readonly SceneObject _root;
    /// <summary>
    /// Stays null when there was no main camera at construction; it is not made later.
    /// </summary>
    private readonly SceneObject? _cameraRoot;
    private readonly Pool<SceneObject> _sourcePool;
    private readonly Pool<PlayingSoundDefault> _playingPool;
    /// <summary>
    /// Holds started handles only; one whose clip is still loading sits in _pending instead.
    /// </summary>
    private readonly List<PlayingSoundDefault> _playingSounds = new(StartSize);
    /// <summary>
    /// Keyed by clip path, not by sound id, so two rows with the same path share one entry.
    /// </summary>
    private readonly Dictionary<string, AudioClip> _soundsMap = new(StringComparer.Ordinal);
    private readonly Action<LoadAssetResult, LoadPair> _onClipLoaded;

    public SoundManagerDefault()
    {
        _onClipLoaded = OnClipLoaded;
        _root = new SceneObject("SoundManager");
        EngineObject.DontDestroyOnLoad(_root);
        // The root is inactive while the pools are built, so sound objects made meanwhile sit
        // under an inactive parent.
        _root.SetActive(false);
        if (Camera.Main is { } camera)
        {
            _cameraRoot = new SceneObject("SoundManager");
            EngineObject.DontDestroyOnLoad(_cameraRoot);
            _cameraRoot.Transform.SetParent(camera.Transform, false);
            // Adds a listener only where the camera has none, so an existing one is kept.
            if (camera.SceneObject.GetComponent<AudioListener>() is null)
            {
                camera.SceneObject.AddComponent<AudioListener>();
            }
        }

        // CreateSoundObject parents to _root, so the root has to exist before this pool.
        _sourcePool = new Pool<SceneObject>(CreateSoundObject, StartSize);
        _playingPool = new Pool<PlayingSoundDefault>(() => new PlayingSoundDefault(this), StartSize);
        _root.SetActive(true);
    }

    public float SFXVolume { get; set; }

    public float BGMVolume { get; set; }

    /// <summary>The handles now in use, in start order (a release moves the last into the gap).</summary>
    public IReadOnlyList<PlayingSoundDefault> PlayingSounds => _playingSounds;

    /// <summary>The idle sound objects' root.</summary>
    public SceneObject Root => _root;

    internal SceneObject? CameraRoot => _cameraRoot;

    internal int CachedClipCount => _soundsMap.Count;

    /// <summary>
    /// Says that the row exists, not that it can play: a row with an empty path passes here, yet
    /// Start returns null for it.
    /// </summary>
    public bool HasSoundId(string soundId) => SoundDataManager.Instance?.Get(soundId) is not null;

    public PlayingSound? Play(string soundId, bool multipleInstances, Transform? emitter, float delay) =>
        Start(soundId, multipleInstances, emitter, null, delay);

    /// <summary>Plays the row's clip at <paramref name="pos"/>, under the sound root.</summary>
    public PlayingSound? Play(string soundId, bool multipleInstances, Vector3 pos, float delay) =>
        Start(soundId, multipleInstances, null, pos, delay);

    /// <summary>Takes a handle and its sound object back into their pools.</summary>
    public void ReleaseSound(PlayingSound sound)
    {
        // Handles of another back-end are ignored, since they are not from this pool.
        if (sound is not PlayingSoundDefault handle)
        {
            return;
        }

        int index = _playingSounds.IndexOf(handle);
        // A handle already released or still waiting for its clip is not in the list. Returning
        // here keeps a second release from putting the same handle into the pool twice.
        if (index < 0)
        {
            return;
        }

        if (handle.Source is { } source)
        {
            SceneObject obj = source.SceneObject;
            // Read before the object moves back to the root, because the emitter's count is kept
            // on the old parent.
            Transform? parent = obj.Transform.Parent;
            source.Stop();
            obj.Name = AvailableSound;
            obj.Transform.SetParent(_root.Transform, false);
            obj.SetActive(false);
            if (obj.GetComponent<SoundItem>() is { } item)
            {
                // Ends the stepping: SoundItem.Update and the emitter's OnDestroy both skip an
                // item without a handle.
                item.PlayingSound = null;
            }

            source.Clip = null;
            if (parent != null && parent.SceneObject.GetComponent<SoundEmitterBehaviour>() is { } emitter)
            {
                // Undoes the count made in StartSound. From 2 it drops to 1 and the component
                // stays; at 1 this was the last sound, so the component is destroyed.
                if (emitter.RefCount == 1)
                {
                    EngineObject.Destroy(emitter);
                }

                emitter.RefCount--;
            }

            _sourcePool.Dispose(obj);
        }

        int last = _playingSounds.Count - 1;
        // Fills the gap with the last entry instead of shifting the rest: releasing B from [A, B,
        // C, D] leaves [A, D, C].
        _playingSounds[index] = _playingSounds[last];
        _playingSounds.RemoveAt(last);
        _playingPool.Dispose(handle);
        // Reset clears the handle's source, so it has to follow the block above that reads it. It
        // also drops Finished subscribers and fades.
        handle.Reset();
    }

    /// <summary>Gives every cached clip back to the asset manager.</summary>
    public void ReleaseSounds()
    {
        foreach (string path in _soundsMap.Keys)
        {
            AssetManager.Instance?.Release(path);
        }

        // Without this, the next play would use a clip already given back; now it loads the path
        // again. Playing handles are not stopped here.
        _soundsMap.Clear();
    }

    public void Update()
    {
    }

    public void Init(List<string>? availableBanks, Dictionary<string, string[]>? packages)
    {
    }

    /// <summary>
    /// False lets SoundManager.LoadBank go on to the next back-end.
    /// </summary>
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

    private PlayingSound? Start(string soundId, bool multipleInstances, Transform? emitter, Vector3? pos, float delay)
    {
        string? path = SoundDataManager.Instance?.Get(soundId)?.SoundPath;
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        // The flag picks the kind of sound and does not look for one already playing. True gives a
        // one-shot effect that releases itself; false gives flat, looping music that the caller
        // has to release.
        PlayInfo info = multipleInstances ? PlayInfo.CreateSoundInfo(path) : PlayInfo.CreateMusicInfo(path);
        // A position rules out an emitter. Otherwise a missing emitter falls back to the main
        // camera's own transform, so _cameraRoot serves only when that is missing too.
        info.Emitter = pos.HasValue ? null : emitter ?? Camera.Main?.Transform;
        // Taken before the clip is known, so the caller gets a handle even while loading. Until it
        // is bound it has no source, and Play or Stop on it do nothing.
        PlayingSoundDefault handle = _playingPool.Get()!;
        // A negative delay counts as none: -2 becomes 0.
        var request = new Request(info, pos, System.Math.Max(0f, delay));
        if (_soundsMap.TryGetValue(path, out AudioClip? cached))
        {
            StartSound(cached, handle, request);
            return handle;
        }

        if (AssetManager.Instance is not { } assets)
        {
            _playingPool.Dispose(handle);
            return null;
        }

        // Stored before the load is asked for, so the callback finds it however early it comes.
        _pending[handle] = request;
        assets.GetAssetAsync(path, new AssetHandler<LoadPair>(_onClipLoaded, new LoadPair(info, handle)));
        return handle;
    }

    // What a play asked for beyond its PlayInfo (a position, a delay), kept while its clip loads.
    private readonly Dictionary<PlayingSoundDefault, Request> _pending = new(ReferenceEqualityComparer.Instance);

    private readonly record struct Request(PlayInfo Info, Vector3? Position, float Delay);

    private void OnClipLoaded(LoadAssetResult result, LoadPair pair)
    {
        var handle = (PlayingSoundDefault)pair.Value2;
        string path = pair.Value1.ClipName;
        Request request = _pending.Remove(handle, out Request kept) ? kept : new Request(pair.Value1, null, 0f);
        // Both a missing asset and one that is not an AudioClip end up as null.
        AudioClip? clip = result.Get(path) as AudioClip;
        if (clip is null)
        {
            // Nothing to play: the handle goes back at once, never bound to a source.
            Log.WarningCategory(SoundManager.LogId, "Sound clip could not be loaded: " + path.Replace("{", "{{").Replace("}", "}}"));
            _playingPool.Dispose(handle);
            // Clears fades or subscribers the caller may have added while the clip was loading.
            handle.Reset();
            return;
        }

        // Two plays of an uncached path each start a load. The second to arrive gives its load
        // back and uses the first clip, so an entry stands for one load, matching the single
        // Release per path in ReleaseSounds.
        if (_soundsMap.TryGetValue(path, out AudioClip? cached))
        {
            AssetManager.Instance?.Release(path);
            clip = cached;
        }
        else
        {
            _soundsMap[path] = clip;
        }

        StartSound(clip, handle, request);
    }

    private void StartSound(AudioClip clip, PlayingSoundDefault handle, Request request)
    {
        Transform parent;
        if (request.Position.HasValue)
        {
            parent = _root.Transform;
        }
        else if (request.Info.Emitter != null)
        {
            parent = request.Info.Emitter;
        }
        else if (_cameraRoot != null)
        {
            parent = _cameraRoot.Transform;
        }
        else
        {
            parent = _root.Transform;
        }

        // The root is left out of the counting, so sounds placed by position need no emitter
        // component.
        if (parent != _root.Transform)
        {
            SoundEmitterBehaviour emitter = parent.SceneObject.GetComponent<SoundEmitterBehaviour>()
                ?? parent.SceneObject.AddComponent<SoundEmitterBehaviour>();
            emitter.RefCount++;
        }

        SceneObject obj = _sourcePool.Get()!;
        SoundItem item = obj.GetComponent<SoundItem>()!;
        // Set before Initialize activates the object, so its first Update already has a handle to
        // step.
        item.PlayingSound = handle;
        _playingSounds.Add(handle);
        AudioSource source = obj.GetComponent<AudioSource>()!;
        handle.Initialize(source, clip, request.Info, parent);
        if (request.Position is { } position)
        {
            // Set after Initialize has moved the object under its parent, so that move cannot
            // shift it.
            obj.Transform.Position = position;
        }

        if (request.Delay > 0f)
        {
            source.PlayDelayed(request.Delay);
        }
    }

    private SceneObject CreateSoundObject()
    {
        var obj = new SceneObject(AvailableSound);
        obj.Transform.SetParent(_root.Transform, false);
        obj.SetActive(false);
        AudioSource source = obj.AddComponent<AudioSource>();
        // Activating the object must not start it; Initialize calls Play itself.
        source.PlayOnAwake = false;
        obj.AddComponent<SoundItem>().SoundManager = this;
        return obj;
    }
}
