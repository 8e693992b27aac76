/*
 * Tests the clip-list sound back-end through SoundManager and directly, with short generated WAV
 * clips and a host stepped by hand. BackEnd fills an engine's bank while its object is inactive
 * and then wakes it, after which Play returns handles that each hold a pooled audio source. Time
 * moves only when the host steps, in frames of 0.1 seconds, so fades, clip ends and source
 * positions change between steps and not during a test's own code. SoundManager keeps static
 * state, which is reset both before and after each test.
 */
using System.Numerics;
using Framework.Sound;
using Tessaro.Engine;
using Tessaro.Framework.Tests.runtime.Support;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.media;

public sealed class ClipListBackEndTests : IDisposable
{
    private readonly RuntimeHost _runtime = new();
    /// <summary>
    /// Field initialisers run in order and before the constructor body, so the runtime already
    /// exists when these clips are made.
    /// </summary>
    private readonly AudioClip _a = Clip("A", 0.3f);
    private readonly AudioClip _b = Clip("B", 0.3f);

    public ClipListBackEndTests()
    {
        _runtime.Host.FrameTime = 0.1f;
        SoundManager.ResetForTests();
        // A fixed seed makes the random choices of clip, pitch and priority repeatable.
        EngineRandom.InitState(7);
    }

    public void Dispose()
    {
        SoundManager.ResetForTests();
        _runtime.Dispose();
    }

    /// <summary>
    /// Generates one channel at 8000 samples a second, so 0.3 seconds become 2400 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds)
    {
        AudioClip clip = AudioClip.FromEncoded(MediaSamples.Wav(8000, 1, (int)(8000 * seconds)))!;
        clip.Name = name;
        return clip;
    }

    /// <summary>A back-end set up on an inactive object and then woken, as a scene does.</summary>
    private static SoundManagerEngine BackEnd(params AudioClipList[] lists)
    {
        var holder = new SceneObject("Sounds");
        holder.SetActive(false);
        SoundManagerEngine engine = holder.AddComponent<SoundManagerEngine>();
        engine.audioBank.AddRange(lists);
        // Activation wakes the component, so the bank has to be filled before this line.
        holder.SetActive(true);
        return engine;
    }

    [Fact]
    public void A_two_clip_list_alternates_starting_with_its_second_clip_and_one_clip_always_plays()
    {
        SoundManagerEngine engine = BackEnd(
            new AudioClipList { name = "pair", list = [_a, _b] },
            new AudioClipList { name = "single", list = [_a] });

        string played = string.Concat(Enumerable.Range(0, 5).Select(_ => ((PlayingSoundClipList)SoundManager.Instance.Play("pair", 0f)!).Source!.Clip!.Name));
        string single = string.Concat(Enumerable.Range(0, 3).Select(_ => ((PlayingSoundClipList)SoundManager.Instance.Play("single", 0f)!).Source!.Clip!.Name));

        Assert.Equal("BABAB", played);
        Assert.Equal("AAA", single);
        // Waking the engine registered it with the manager, and exactly once.
        Assert.Same(engine, Assert.Single(SoundManager.Instance.interfaces));
    }

    [Fact]
    public void A_sound_beyond_the_listener_is_culled_unless_the_listener_is_inactive()
    {
        var listener = new SceneObject("ears").AddComponent<AudioListener>();
        BackEnd(new AudioClipList { name = "far", list = [_a] });

        // The listener sits at the origin: a distance of 150 is refused with null and 90 is
        // played, so the limit lies between them.
        Assert.Null(SoundManager.Instance.Play("far", new Vector3(0, 0, 150)));
        Assert.NotNull(SoundManager.Instance.Play("far", new Vector3(0, 0, 90)));
        listener.SceneObject.SetActive(false);
        Assert.NotNull(SoundManager.Instance.Play("far", new Vector3(0, 0, 150)));
    }

    [Fact]
    public void With_every_pooled_source_busy_a_new_one_is_cloned_and_kept()
    {
        SoundManagerEngine engine = BackEnd(new AudioClipList { name = "click", list = [_a], priority = 100, pitchRange = new Vector2(0.5f, 0.6f) });
        Assert.Equal(30, engine.SFXPool.Count);

        var sources = new List<AudioSource>();
        // No frame is stepped in this loop, so no source becomes free, and the 31st play has to
        // add one to the pool of 30.
        for (int i = 0; i < 31; i++)
        {
            sources.Add(((PlayingSoundClipList)engine.Play("click", true, (Transform?)null, 0f)!).Source!);
        }

        Assert.Equal(31, engine.SFXPool.Count);
        Assert.Equal(31, sources.Distinct().Count());
        // The list's priority of 100 is spread per play, from 16 below to 15 above.
        Assert.All(sources, s => Assert.InRange(s.Priority, 84, 115));
        Assert.All(sources, s => Assert.InRange(s.Pitch, 0.5f, 0.6f));
    }

    [Fact]
    public void A_source_played_at_an_emitter_starts_at_the_origin_and_follows_the_emitter()
    {
        var emitter = new SceneObject("car");
        emitter.Transform.Position = new Vector3(5, 0, 0);
        // The clip lasts 5 seconds, so it is still playing, and still following, after the one
        // step below.
        BackEnd(new AudioClipList { name = "engine", list = [Clip("long", 5f)] });

        var handle = (PlayingSoundClipList)SoundManager.Instance.Play("engine", emitter.Transform)!;
        AudioSource source = handle.Source!;
        Assert.Equal(Vector3.Zero, source.Transform.Position);
        emitter.Transform.Position = new Vector3(7, 1, 0);
        _runtime.Host.Step();

        Assert.Equal(new Vector3(7, 1, 0), source.Transform.Position);
    }

    /// <summary>
    /// The volume is a percentage: 50 gives 20 * ln(0.5) = -13.86. Above 100 the mixer value is
    /// held at 0. At 0 or below the fraction is held at 0.0001, since the logarithm of zero is not
    /// finite, and 20 * ln(0.0001) = -184.2068.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f)]
    [InlineData(150f, 0f)]
    [InlineData(50f, -13.86f)]
    [InlineData(0f, -184.2068f)]
    [InlineData(-5f, -184.2068f)]
    public void Volumes_are_stored_as_given_and_set_the_mixer_to_twenty_natural_logs(float volume, float decibels)
    {
        var mixer = new AudioMixer("Main");
        SoundManagerEngine engine = BackEnd();
        engine.sfxs = new AudioMixerGroup("SFX", mixer);

        SoundManager.Instance.SFXVolume = volume;

        // The limits apply to the mixer value alone; the property gives back 150 or -5 unchanged.
        Assert.Equal(volume, engine.SFXVolume);
        Assert.True(mixer.GetFloat("Volume", out float set));
        Assert.Equal(decibels, set, 2);
    }

    [Fact]
    public void Handles_are_stepped_each_frame_and_taken_back_when_finished_or_released()
    {
        SoundManagerEngine engine = BackEnd(new AudioClipList { name = "click", list = [_a] });
        var finished = (PlayingSoundClipList)SoundManager.Instance.Play("click", 0f)!;
        var released = (PlayingSoundClipList)SoundManager.Instance.Play("click", 0f)!;
        int finishedCount = 0;
        finished.Finished += () => finishedCount++;
        // The fade takes 0.2 seconds, which is two frames, and so ends before the 0.3-second clip
        // does.
        finished.FadeOut(0.2f, 0f, null);
        AudioSource releasedSource = released.Source!;

        // Release takes effect at once, without a step: the source stops and the handle lets go of
        // it. The source is saved above because the handle can no longer supply it.
        SoundManager.Instance.ReleaseSound(released);
        Assert.False(releasedSource.IsPlaying);
        Assert.Null(released.Source);
        _runtime.Host.StepFrames(2);
        Assert.Equal(0f, finished.Source!.Volume, 3); // the fade advanced
        // Five frames make 0.5 seconds, past the clip's end, so the handle has finished and been
        // collected.
        _runtime.Host.StepFrames(3);

        Assert.Equal(1, finishedCount);
        Assert.Equal(0, engine.LiveHandleCount);
        Assert.Null(finished.Source); // taken back and reset
        var reused = SoundManager.Instance.Play("click", 0f);
        // Both handles are free by now, and either may come back, so the test does not depend on
        // the order of reuse.
        Assert.True(ReferenceEquals(reused, finished) || ReferenceEquals(reused, released));
    }

    [Fact]
    public void A_duplicate_list_name_is_refused_with_an_error_and_the_back_end_still_builds()
    {
        SoundManagerEngine engine = BackEnd(
            new AudioClipList { name = "click", list = [_a] },
            new AudioClipList { name = "click", list = [_b] },
            new AudioClipList { name = "other", list = [_b] });

        Assert.Contains(_runtime.Lines, line => line.Contains("Two clip lists are named 'click'"));
        Assert.Equal(30, engine.SFXPool.Count);
        // The first list with a name keeps it: "click" still plays clip A, and the list after the
        // refused one is registered as usual.
        Assert.Equal("A", ((PlayingSoundClipList)engine.Play("click", true, (Transform?)null, 0f)!).Source!.Clip!.Name);
        Assert.True(engine.HasSoundId("other"));
    }
}
