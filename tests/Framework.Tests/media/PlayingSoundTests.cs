/*
 * Tests a PlayingSoundDefault handle alone: its fades, its Finished event and how it is bound to a
 * source. Handles are built directly instead of through a play, so the Step helper drives them by
 * advancing the host and then calling Update. A frame lasts 0.5 s and the clip lengths are
 * multiples of that, which lets volumes and event counts be worked out exactly.
 */
using Framework.Sound;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.media;

public sealed class PlayingSoundTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.5f);
    private readonly SoundManagerDefault _owner;

    public PlayingSoundTests()
    {
        SoundManager.ResetForTests();
        _owner = new SoundManagerDefault();
    }

    public void Dispose()
    {
        SoundManager.ResetForTests();
        _host.Dispose();
    }

    /// <summary>A handle bound to a fresh source playing a clip of <paramref name="seconds"/> (at 8000 Hz).</summary>
    private PlayingSoundDefault Bound(float seconds, bool loop = false, float volume = 1f)
    {
        var handle = new PlayingSoundDefault(_owner);
        var source = new SceneObject("s").AddComponent<AudioSource>();
        AudioClip clip = AudioClip.FromEncoded(MediaSamples.Wav(8000, 1, (int)(8000 * seconds)))!;
        var info = PlayInfo.CreateSoundInfo("clip");
        info.Loop = loop;
        info.Volume = volume;
        handle.Initialize(source, clip, info, null);
        return handle;
    }

    /// <summary>
    /// The order matters: the host advances time first, and Update then moves the fades by the
    /// length of that frame.
    /// </summary>
    private void Step(PlayingSoundDefault handle, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _host.Step();
            handle.Update();
        }
    }

    /// <summary>
    /// Going from 1 to 0 in 2 s is 0.5 a second, or 0.25 a frame, so the target is reached on the
    /// fourth step. The fade notices this only on the fifth, which is when the callback runs and
    /// the fade is removed.
    /// </summary>
    [Fact]
    public void A_fade_out_moves_at_a_fixed_rate_and_ends_one_step_after_reaching_its_target()
    {
        PlayingSoundDefault handle = Bound(10f);
        var volumes = new List<float>();
        int ended = 0;
        handle.FadeOut(2f, 0f, () => ended++);

        for (int i = 0; i < 5; i++)
        {
            Step(handle);
            volumes.Add(handle.Source!.Volume);
            Assert.Equal(i == 4 ? 1 : 0, ended);
        }

        Assert.Equal([0.75f, 0.5f, 0.25f, 0f, 0f], volumes);
        Assert.Equal(0, handle.AnimationCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_fade_without_a_positive_duration_sets_the_target_on_its_first_step(float duration)
    {
        PlayingSoundDefault handle = Bound(10f, volume: 0.2f);
        int ended = 0;
        handle.FadeIn(duration, 0.9f, () => ended++);
        _host.Step(0f); // a frame of no time must not give a volume of not-a-number
        handle.Update();

        Assert.Equal(0.9f, handle.Source!.Volume);
        // Reaching the target and ending are separate steps here too, so the callback waits for
        // the next update.
        Assert.Equal(0, ended);
        Step(handle);
        Assert.Equal(1, ended);
    }

    /// <summary>
    /// The volume of 0.8 is already above the target of 0.5. A fade in never lowers the volume, so
    /// it counts as complete at once instead of jumping down.
    /// </summary>
    [Fact]
    public void A_fade_in_already_at_its_target_ends_on_its_first_step_without_changing_the_volume()
    {
        PlayingSoundDefault handle = Bound(10f, volume: 0.8f);
        int ended = 0;
        handle.FadeIn(1f, 0.5f, () => ended++);

        Step(handle);

        Assert.Equal(1, ended);
        Assert.Equal(0.8f, handle.Source!.Volume);
    }

    [Fact]
    public void When_a_fade_ends_the_last_fade_moves_into_its_place_and_skips_that_frame()
    {
        PlayingSoundDefault handle = Bound(10f, volume: 0.5f);
        handle.FadeIn(0.5f, 0.5f, null); // ends on its first step
        handle.FadeOut(1f, 0f, null);    // 0.5 a second: moved into place 0 in the first frame, not stepped

        // The ended fade in slot 0 is replaced by the fade out, and the loop moves on past that
        // slot, so the volume holds for this frame. The next step takes off 0.5 a second for 0.5
        // s, leaving 0.25.
        Step(handle);
        Assert.Equal(0.5f, handle.Source!.Volume);
        Assert.Equal(1, handle.AnimationCount);
        Step(handle);
        Assert.Equal(0.25f, handle.Source.Volume);
    }

    /// <summary>
    /// Eight frames are 4 s: a 1 s clip finishes once, while the looping one completes four passes.
    /// The fade would take 10 s, so it loses 0.05 a step and has made only two steps when the clip
    /// ends.
    /// </summary>
    [Fact]
    public void Finished_is_raised_once_per_clip_length_and_per_pass_when_looping()
    {
        PlayingSoundDefault once = Bound(1f);
        PlayingSoundDefault looping = Bound(1f, loop: true);
        int onceCount = 0, loopCount = 0;
        once.Finished += () => onceCount++;
        looping.Finished += () => loopCount++;
        once.FadeOut(10f, 0f, null);

        for (int i = 0; i < 8; i++)
        {
            _host.Step();
            once.Update();
            looping.Update();
        }

        Assert.Equal(1, onceCount);
        Assert.Equal(4, loopCount);
        Assert.True(once.IsFinished);
        Assert.False(once.IsPlaying());
        Assert.Equal(0.9f, once.Source!.Volume, 3); // its fade took the two steps up to the end, then stopped with it
    }

    /// <summary>
    /// A volume above 1 is brought down to 1. The null source is passed with a valid clip and info,
    /// so the exception can only be about the source.
    /// </summary>
    [Fact]
    public void Initialize_caps_the_volume_and_refuses_no_source()
    {
        PlayingSoundDefault handle = Bound(1f, volume: 1.7f);
        Assert.Equal(1f, handle.Source!.Volume);
        Assert.True(handle.Source.IsPlaying);

        var fresh = new PlayingSoundDefault(_owner);
        var error = Assert.Throws<ArgumentNullException>(() =>
            fresh.Initialize(null!, handle.Source.Clip!, PlayInfo.CreateSoundInfo("x"), null));
        Assert.Equal("source", error.ParamName);
        fresh.StopAndRelease(); // no source: nothing happens
    }
}
