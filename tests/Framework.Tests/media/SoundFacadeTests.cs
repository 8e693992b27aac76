/*
 * Checks how the SoundManager facade shares work among its registered back ends, using a spy that
 * logs the calls it gets and gives preset answers. Registration order decides who is asked first:
 * a play goes to the first back end that knows the id, a query stops at the first one that answers
 * true, and a music volume goes to all of them. The facade is static, so it is reset before and
 * after a test. Creation flags and the check for devices that should stay silent are covered too.
 */
using System.Numerics;
using Framework.Sound;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.media;

public sealed class SoundFacadeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SoundFacadeTests() => SoundManager.ResetForTests();

    public void Dispose()
    {
        SoundManager.ResetForTests();
        _host.Dispose();
    }

    /// <summary>
    /// The empty call list shows that the facade returns before asking even HasSoundId, for the
    /// plain play and for the play at a position.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Playing_no_id_asks_no_back_end(string? id)
    {
        var spy = new SpyBackEnd("a", "click");
        SoundManager.AddSoundInterface(spy, 10);

        Assert.Null(SoundManager.Instance.Play(id, 0f));
        Assert.Null(SoundManager.Instance.Play(id, Vector3.One));
        Assert.Empty(spy.Calls);
    }

    [Fact]
    public void Only_the_first_back_end_that_knows_an_id_plays_it_even_when_it_gives_nothing()
    {
        // This back end knows the id but returns null, which separates knowing a sound from
        // managing to play it. Null is the final answer, and the facade does not try the next one.
        var first = new SpyBackEnd("first", "click") { PlaysNothing = true };
        var second = new SpyBackEnd("second", "click");
        SoundManager.AddSoundInterface(first, 10);
        SoundManager.AddSoundInterface(second, 10);

        Assert.Null(SoundManager.Instance.Play("click", 0f));
        // The log shows that multipleInstances defaults to true. The two spaces before the 0
        // surround the emitter's name, which is empty because no emitter was given.
        Assert.Equal(["HasSoundId click", "Play click True  0"], first.Calls);
        // Not even HasSoundId reached the second back end, so the search ends at the first match.
        Assert.Empty(second.Calls);

        Assert.Null(SoundManager.Instance.Play("unknown", 0f));
    }

    /// <summary>
    /// Despite its name, a priority is a place in the list at the time of adding: 0 puts b in
    /// front, 1 between x and y, and 2 at the end. A number beyond the end, such as 10 in an empty
    /// list, just appends. Later insertions can shift a back end from the place it asked for.
    /// </summary>
    [Theory]
    [InlineData(2, 0, "b,x,y")]
    [InlineData(2, 2, "x,y,b")]
    [InlineData(0, 10, "b")]
    [InlineData(2, 1, "x,b,y")]
    public void A_priority_is_an_insertion_index_at_registration(int existing, int priority, string order)
    {
        for (int i = 0; i < existing; i++)
        {
            // With 10 as the index and at most two entries, these are appended in order, giving x
            // and then y.
            SoundManager.AddSoundInterface(new SpyBackEnd(i == 0 ? "x" : "y"), 10);
        }

        SoundManager.AddSoundInterface(new SpyBackEnd("b"), priority);

        Assert.Equal(order, string.Join(",", SoundManager.Instance.interfaces.Select(b => ((SpyBackEnd)b).Name)));
    }

    [Fact]
    public void A_negative_priority_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundManager.AddSoundInterface(new SpyBackEnd("b"), 0 - 1));
    }

    [Fact]
    public void Volumes_and_queries_follow_the_dispatch_rules()
    {
        // With no back end registered the volume reads as 1; once there are some, the first one's
        // value is returned, here 0.25 and not the 0.75 of the second.
        Assert.Equal(1f, SoundManager.Instance.SFXVolume);
        var first = new SpyBackEnd("first") { Sfx = 0.25f, Answers = false };
        var second = new SpyBackEnd("second") { Sfx = 0.75f, Answers = true };
        var third = new SpyBackEnd("third") { Answers = true };
        SoundManager.AddSoundInterface(first, 10);
        SoundManager.AddSoundInterface(second, 10);
        SoundManager.AddSoundInterface(third, 10);

        Assert.Equal(0.25f, SoundManager.Instance.SFXVolume);
        // The first back end answers false and the second true, so the third is never asked.
        // SetGameParameter follows the same rule, so a back end that answers true hides the later
        // ones.
        Assert.True(SoundManager.Instance.LoadBank("bank"));
        SoundManager.Instance.SetGameParameter("speed", 2f);
        SoundManager.Instance.BGMVolume = 0.5f;

        Assert.Equal(["LoadBank", "SetGameParameter"], first.Calls.Where(c => !c.StartsWith("BGM")));
        Assert.Equal(["LoadBank", "SetGameParameter"], second.Calls.Where(c => !c.StartsWith("BGM")));
        Assert.DoesNotContain(third.Calls, c => !c.StartsWith("BGM"));
        // Setting the music volume is no query, so no answer cuts it short and the third back end
        // gets 0.5 as well.
        Assert.All(new[] { first, second, third }, b => Assert.Equal(0.5f, b.BGMVolume));
    }

    /// <summary>
    /// A flag value of 0 adds no back end, so the one registered beforehand stays the only one, and
    /// it is initialised exactly once. The camera follower is made whatever the flags say.
    /// </summary>
    [Fact]
    public void Instantiate_without_the_default_flag_still_makes_the_camera_follower_and_inits_every_back_end()
    {
        var early = new SpyBackEnd("early");
        SoundManager.AddSoundInterface(early, 10);

        SoundManager.Instantiate(0, null, null);

        Assert.Single(SoundManager.Instance.interfaces);
        Assert.Equal(["Init"], early.Calls);
        Assert.Equal("MainCameraFollower", SoundManager.Instance.mainCameraFollower!.SceneObject.Name);
        Assert.NotNull(SoundManager.Instance.mainCameraFollower.SceneObject.GetComponent<MainCamFollower>());
    }

    /// <summary>
    /// Both flags are set, yet a single back end results, the data-driven one.
    /// </summary>
    [Fact]
    public void Instantiate_with_the_default_flag_adds_the_data_driven_back_end()
    {
        SoundManager.Instantiate(SoundManager.SoundInterface_Default | SoundManager.SoundInterface_WWise, null, null);

        Assert.IsType<SoundManagerDefault>(Assert.Single(SoundManager.Instance.interfaces));
    }

    /// <summary>
    /// The two refused models begin with the maker's name in its exact spelling. Other text in
    /// front of the name, or lower-case letters, leave a model allowed, so this check is stricter
    /// than the quality lookup, which ignores case.
    /// </summary>
    [Theory]
    [InlineData("Google,Pixel 2 XL", false)]
    [InlineData("Sony,Xperia Z5", false)]
    [InlineData("Acme Google,Pixel 2", true)]
    [InlineData("google,pixel 2", true)]
    [InlineData("Desktop", true)]
    public void Some_device_models_are_told_not_to_play_audio(string model, bool canPlay)
    {
        AppInfo.DeviceModel = model;
        Assert.Equal(canPlay, SoundManager.DeviceCanPlayAudio);
    }

    /// <summary>
    /// Stands in for a back end that knows only the ids passed to it, none by default. Most methods
    /// just log their name, while PlaysNothing and Answers set the results. Tests compare the log
    /// text literally, so changing a format here changes what they must expect.
    /// </summary>
    private sealed class SpyBackEnd(string name, params string[] ids) : ISoundManagerInterface
    {
        public string Name { get; } = name;

        public List<string> Calls { get; } = new();

        public bool PlaysNothing { get; set; }

        public bool Answers { get; set; }

        public float Sfx { get; set; } = 1f;

        public float SFXVolume { get => Sfx; set => Sfx = value; }

        public float BGMVolume { get; set; } = 1f;

        public void Init(List<string>? availableBanks, Dictionary<string, string[]>? packages) => Calls.Add("Init");

        public bool LoadBank(string bank)
        {
            Calls.Add("LoadBank");
            return Answers;
        }

        public void OnSoundBankUpdated(string packageName) => Calls.Add("OnSoundBankUpdated");

        public void SessionStart() => Calls.Add("SessionStart");

        public void SessionEnd() => Calls.Add("SessionEnd");

        public bool HasSoundId(string soundId)
        {
            // Logged before the lookup, so a test can tell a back end that was asked and said no
            // from one that was never asked.
            Calls.Add("HasSoundId " + soundId);
            return ids.Contains(soundId);
        }

        public PlayingSound? Play(string soundId, bool multipleInstances, Transform? emitter, float delay)
        {
            Calls.Add($"Play {soundId} {multipleInstances} {emitter?.SceneObject.Name} {delay}");
            // The handle has this spy as its owner and is never given a source, so it only serves
            // as a non-null result.
            return PlaysNothing ? null : new PlayingSoundDefault(this);
        }

        public PlayingSound? Play(string soundId, bool multipleInstances, Vector3 pos, float delay)
        {
            Calls.Add($"Play {soundId} {multipleInstances} {pos} {delay}");
            return PlaysNothing ? null : new PlayingSoundDefault(this);
        }

        /// <summary>
        /// Answers without logging, so a call to this method leaves no trace in Calls; the same
        /// goes for InitSound and GetSound.
        /// </summary>
        public bool Stop(PlayInfo info) => Answers;

        public PlayingSound? InitSound(string soundId, Transform? emitter) => null;

        public PlayingSound? GetSound(string name) => null;

        public void ReleaseSounds() => Calls.Add("ReleaseSounds");

        public void ReleaseSound(PlayingSound sound) => Calls.Add("ReleaseSound");

        public bool SetGameParameter(string parameterName, float value)
        {
            Calls.Add("SetGameParameter");
            return Answers;
        }

        /// <summary>
        /// This and the two overloads for a scene object end in the float version, so a call is
        /// logged once under one name whichever overload the facade picks.
        /// </summary>
        public bool SetGameParameter(string parameterName, int value) => SetGameParameter(parameterName, (float)value);

        public bool SetGameParameter(string parameterName, float value, SceneObject sceneObject) => SetGameParameter(parameterName, value);

        public bool SetGameParameter(string parameterName, int value, SceneObject sceneObject) => SetGameParameter(parameterName, (float)value);

        public void SetGlobalState(string stateGroup, string state) => Calls.Add("SetGlobalState");

        public void PostEvent(string soundEvent) => Calls.Add("PostEvent");

        public void PostSpecialEvent(string eventName) => Calls.Add("PostSpecialEvent");

        public void PauseAllMusic() => Calls.Add("PauseAllMusic");

        public void ResumePausedMusic() => Calls.Add("ResumePausedMusic");

        public void SetMusicEnabledState(bool enabled) => Calls.Add("SetMusicEnabledState");

        public void SetSfxEnabledState(bool enabled) => Calls.Add("SetSfxEnabledState");

        public void StopAllSoundsExcept(List<string> exceptions) => Calls.Add("StopAllSoundsExcept");

        public void ClearAll() => Calls.Add("ClearAll");
    }
}
