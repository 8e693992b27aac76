/*
 * Routes the game's sound calls to an ordered list of back-ends, and the order of that list
 * decides who serves a call. AddSoundInterface fills the list and Instantiate then runs Init over
 * it, so a back-end has to be registered before that loop to be initialised here. The Play
 * overloads pick one back-end through Find, while many other calls walk the list through ForEach,
 * FirstTrue or a loop of their own. A handle remembers its owner, which is how ReleaseSound
 * reaches the right back-end without a search. The shared state is the static Instance and its
 * list.
 */
using System.Numerics;
using Framework.Data;
using Tessaro.Engine;

namespace Framework.Sound;

/// <summary>
/// The one entry point for playing sounds and music. It holds no sound itself: requests for one sound go
/// to the first back-end that knows the id, queries stop at the first back-end that answers, and commands
/// go to every back-end. Back-ends are never removed. Main thread only.
/// </summary>
public sealed class SoundManager
{
    public const string LogId = "Sound";
    /// <summary>
    /// Bit flags for Instantiate, which tests this one and makes no back-end for the other two.
    /// </summary>
    public const int SoundInterface_Default = 1;
    public const int SoundInterface_Advanced = 2;
    public const int SoundInterface_WWise = 4;

    /// <summary>
    /// Compared as prefixes, so "Oppo,CPH18" also matches a longer model such as "Oppo,CPH1823"; a
    /// shorter entry covers more devices.
    /// </summary>
    private static readonly string[] SilentModels =
    [
        "Sony,Xperia", "Oppo,CPH18", "Xiaomi,Redmi Note 5 Pro,whyred", "Xiaomi,Redmi Note 4,mido",
        "Essential Products,PH-1,mata", "Google,Pixel 2",
    ];

    private SoundManager()
    {
    }

    /// <summary>
    /// ResetForTests swaps this object, so a reference kept across a reset still points to the old
    /// list.
    /// </summary>
    public static SoundManager Instance { get; private set; } = new();

    public static SoundDataManager? Data => SoundDataManager.Instance;

    /// <summary>False on device models known to play audio badly; offered to the game, applied by nothing.</summary>
    public static bool DeviceCanPlayAudio
    {
        get
        {
            // A missing model name becomes an empty string, which starts with none of the
            // prefixes, so the answer is true.
            string model = AppInfo.DeviceModel ?? string.Empty;
            foreach (string prefix in SilentModels)
            {
                if (model.StartsWith(prefix, StringComparison.Ordinal))
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The back-ends, index 0 served first.</summary>
    public List<ISoundManagerInterface> interfaces { get; } = new();

    /// <summary>The transform of "MainCameraFollower" once <see cref="Instantiate"/> made it.</summary>
    public Transform? mainCameraFollower { get; private set; }

    /// <summary>
    /// Reads index 0 alone but writes to the whole list. With no back-end the getter gives 1 and a
    /// value set is kept nowhere, so set volumes after registration.
    /// </summary>
    public float SFXVolume
    {
        get => interfaces.Count == 0 ? 1f : interfaces[0].SFXVolume;
        set
        {
            foreach (ISoundManagerInterface backEnd in interfaces)
            {
                backEnd.SFXVolume = value;
            }
        }
    }

    /// <summary>
    /// Same rule as SFXVolume: with back-ends holding 0.2 and 0.8 this reads 0.2, and setting 0.5
    /// passes 0.5 to both.
    /// </summary>
    public float BGMVolume
    {
        get => interfaces.Count == 0 ? 1f : interfaces[0].BGMVolume;
        set
        {
            foreach (ISoundManagerInterface backEnd in interfaces)
            {
                backEnd.BGMVolume = value;
            }
        }
    }

    /// <summary>
    /// Makes "MainCameraFollower", the data-driven back-end when <paramref name="soundInterfaces"/> has
    /// <see cref="SoundInterface_Default"/>, and calls Init on every registered back-end.
    /// </summary>
    public static SoundManager Instantiate(int soundInterfaces, List<string>? availableBanks, Dictionary<string, string[]>? packages)
    {
        // Each call makes a further follower and, with the default flag, a further back-end, so
        // call it once at start-up.
        var follower = new SceneObject("MainCameraFollower");
        follower.AddComponent<MainCamFollower>();
        EngineObject.DontDestroyOnLoad(follower);
        Instance.mainCameraFollower = follower.Transform;
        // A bit test: 3 & 1 is 1 and adds the back-end, 4 & 1 is 0 and does not.
        if ((soundInterfaces & SoundInterface_Default) != 0)
        {
            // Index 10 puts it behind back-ends registered earlier: with two in the list, 10 < 2
            // is false and it is appended as the third.
            AddSoundInterface(new SoundManagerDefault(), 10);
        }

        // Loops over a copy, so an Init that registers another back-end does not break the
        // enumeration; the newcomer gets no Init from this loop.
        foreach (ISoundManagerInterface backEnd in Instance.interfaces.ToArray())
        {
            backEnd.Init(availableBanks, packages);
        }

        return Instance;
    }

    /// <summary>Inserts the back-end at index <paramref name="priority"/>, or appends it when the list is shorter.</summary>
    public static void AddSoundInterface(ISoundManagerInterface soundInterface, int priority)
    {
        ArgumentNullException.ThrowIfNull(soundInterface);
        List<ISoundManagerInterface> list = Instance.interfaces;
        // The number is a list index, and lower means asked earlier: with [A, B], priority 0 gives
        // [X, A, B] and priority 5 gives [A, B, X]. A negative one makes Insert throw.
        if (priority < list.Count)
        {
            list.Insert(priority, soundInterface);
        }
        else
        {
            list.Add(soundInterface);
        }
    }

    public void SessionStart() => ForEach(static b => b.SessionStart());

    public void SessionEnd() => ForEach(static b => b.SessionEnd());

    /// <summary>
    /// Stops at the first back-end that reports success, so later ones are not asked to load the
    /// bank.
    /// </summary>
    public bool LoadBank(string bank)
    {
        foreach (ISoundManagerInterface backEnd in interfaces)
        {
            if (backEnd.LoadBank(bank))
            {
                return true;
            }
        }

        return false;
    }

    public void OnSoundBankUpdated(string packageName)
    {
        foreach (ISoundManagerInterface backEnd in interfaces)
        {
            backEnd.OnSoundBankUpdated(packageName);
        }
    }

    /// <summary>
    /// A null or empty id makes Find return null, and the ?. then skips the whole call, which is
    /// why soundId! is never reached with null. The caller gets null, as it does for an unknown id.
    /// </summary>
    public PlayingSound? Play(string? soundId, float delay) => Find(soundId)?.Play(soundId!, true, (Transform?)null, delay);

    public PlayingSound? Play(string? soundId, bool multipleInstances, float delay) =>
        Find(soundId)?.Play(soundId!, multipleInstances, (Transform?)null, delay);

    public PlayingSound? Play(string? soundId, Vector3 pos) => Find(soundId)?.Play(soundId!, true, pos, 0f);

    public PlayingSound? Play(string? soundId, Transform? emitter) => Find(soundId)?.Play(soundId!, true, emitter, 0f);

    public PlayingSound? Play(string? soundId, bool multipleInstances, Vector3 pos, float delay) =>
        Find(soundId)?.Play(soundId!, multipleInstances, pos, delay);

    public PlayingSound? Play(string? soundId, bool multipleInstances, Transform? emitter, float delay) =>
        Find(soundId)?.Play(soundId!, multipleInstances, emitter, delay);

    /// <summary>
    /// A back-end that does not implement Stop answers false through the interface default, so the
    /// search moves on.
    /// </summary>
    public bool Stop(PlayInfo info)
    {
        foreach (ISoundManagerInterface backEnd in interfaces)
        {
            if (backEnd.Stop(info))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Skips HasSoundId and lets the first non-null handle win.
    /// </summary>
    public PlayingSound? InitSound(string soundId, Transform? emitter)
    {
        foreach (ISoundManagerInterface backEnd in interfaces)
        {
            if (backEnd.InitSound(soundId, emitter) is { } sound)
            {
                return sound;
            }
        }

        return null;
    }

    public PlayingSound? GetSound(string name)
    {
        foreach (ISoundManagerInterface backEnd in interfaces)
        {
            if (backEnd.GetSound(name) is { } sound)
            {
                return sound;
            }
        }

        return null;
    }

    /// <summary>
    /// What is released is up to the back-end: the data-driven one gives back its cached clips, not
    /// its playing handles.
    /// </summary>
    public void ReleaseSounds() => ForEach(static b => b.ReleaseSounds());

    /// <summary>Hands the handle back to the back-end that made it.</summary>
    public void ReleaseSound(PlayingSound? sound) => sound?.owner.ReleaseSound(sound);

    /// <summary>
    /// The back-ends' answer is dropped here, so a caller cannot tell whether the parameter was
    /// taken.
    /// </summary>
    public void SetGameParameter(string parameterName, float value) => FirstTrue(b => b.SetGameParameter(parameterName, value));

    public void SetGameParameter(string parameterName, int value) => FirstTrue(b => b.SetGameParameter(parameterName, value));

    public void SetGameParameter(string parameterName, float value, SceneObject sceneObject) =>
        FirstTrue(b => b.SetGameParameter(parameterName, value, sceneObject));

    public void SetGameParameter(string parameterName, int value, SceneObject sceneObject) =>
        FirstTrue(b => b.SetGameParameter(parameterName, value, sceneObject));

    public void SetGlobalState(string stateGroup, string state) => ForEach(b => b.SetGlobalState(stateGroup, state));

    public void PostEvent(string soundEvent) => ForEach(b => b.PostEvent(soundEvent));

    public void PostSpecialEvent(string eventName) => ForEach(b => b.PostSpecialEvent(eventName));

    public void PauseAllMusic() => ForEach(static b => b.PauseAllMusic());

    public void ResumePausedMusic() => ForEach(static b => b.ResumePausedMusic());

    public void SetMusicEnabledState(bool enabled) => ForEach(b => b.SetMusicEnabledState(enabled));

    public void SetSfxEnabledState(bool enabled) => ForEach(b => b.SetSfxEnabledState(enabled));

    public void StopAllSoundsExcept(List<string> exceptions) => ForEach(b => b.StopAllSoundsExcept(exceptions));

    public void ClearAll() => ForEach(static b => b.ClearAll());

    /// <summary>A fresh facade with no back-ends, for tests.</summary>
    internal static void ResetForTests() => Instance = new SoundManager();

    /// <summary>
    /// When two back-ends know the same id, the lower index wins.
    /// </summary>
    private ISoundManagerInterface? Find(string? soundId)
    {
        if (string.IsNullOrEmpty(soundId))
        {
            return null;
        }

        for (int i = 0; i < interfaces.Count; i++)
        {
            if (interfaces[i].HasSoundId(soundId))
            {
                return interfaces[i];
            }
        }

        return null;
    }

    /// <summary>
    /// Reads Count again on each turn, so a back-end appended by a call is visited in the same
    /// pass, where a foreach would throw.
    /// </summary>
    private void ForEach(Action<ISoundManagerInterface> call)
    {
        for (int i = 0; i < interfaces.Count; i++)
        {
            call(interfaces[i]);
        }
    }

    private void FirstTrue(Func<ISoundManagerInterface, bool> call)
    {
        for (int i = 0; i < interfaces.Count; i++)
        {
            if (call(interfaces[i]))
            {
                return;
            }
        }
    }
}
