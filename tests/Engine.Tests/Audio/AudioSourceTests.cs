/*
 * Checks the play clock and output gain of an AudioSource that has no audio device, so time moves
 * just by the frames that the headless host steps. The host is made with a frame time of 0.1 s,
 * and the clip lasts 4000 / 8000 = 0.5 s; the expected times follow from these two numbers.
 */
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.1f);

    public void Dispose() => _host.Dispose();

    private static AudioClip HalfSecond() => AudioClip.FromEncoded(MediaSamples.Wav(sampleRate: 8000, channels: 1, frames: 4000))!;

    private static AudioSource Source(AudioClip clip)
    {
        var source = new SceneObject("source").AddComponent<AudioSource>();
        // Turned off before the first step, so that playing starts when a test asks for it.
        source.PlayOnAwake = false;
        source.Clip = clip;
        return source;
    }

    [Fact]
    public void A_silent_source_keeps_its_clock_and_stops_at_the_clip_end()
    {
        AudioSource source = Source(HalfSecond());
        _host.Step();
        source.Play();

        _host.StepFrames(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.3f, source.Time, 3);
        // Frames four and five bring the clock to 0.5 s, the clip's end, where an unlooped source
        // stops and rewinds to 0.
        _host.StepFrames(2);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Delay_pause_pitch_and_loop_move_the_clock_as_they_should()
    {
        AudioSource source = Source(HalfSecond());
        _host.Step();
        source.Loop = true;
        source.Pitch = 2f;
        source.PlayDelayed(0.2f);

        _host.StepFrames(2);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time, 3); // still waiting
        _host.StepFrames(2);
        Assert.Equal(0.4f, source.Time, 3); // twice as fast
        source.Pause();
        _host.StepFrames(3);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.4f, source.Time, 3);
        source.UnPause();
        _host.Step();
        // One frame at double pitch adds 0.2 s: 0.4 + 0.2 = 0.6, less the 0.5 s clip length,
        // leaves 0.1.
        Assert.Equal(0.1f, source.Time, 3); // looped round
        Assert.True(source.IsPlaying);

        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Gain is 10^(dB / 20), so -6.0206 dB halves the volume: 0.8 * 0.5 = 0.4. The last row lies
    /// far below the four decimals compared, so it checks for silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-184.2068f, 0.0000001f)]
    public void A_mixer_volume_in_decibels_scales_the_output_gain(float decibels, float gain)
    {
        var mixer = new AudioMixer("Master");
        AudioSource source = Source(HalfSecond());
        source.OutputAudioMixerGroup = new AudioMixerGroup("SFX", mixer);
        source.Volume = 0.8f;

        mixer.SetFloat(AudioMixer.VolumeParameter, decibels);

        Assert.Equal(0.8f * gain, source.EffectiveGain, 4);
        Assert.True(mixer.GetFloat("Volume", out float stored) && stored == decibels);
    }
}
