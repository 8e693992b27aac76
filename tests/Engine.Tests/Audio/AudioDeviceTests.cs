using System.Diagnostics;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests.Audio;

/// <summary>
/// Plays real clips through raylib's audio output. CI routes ALSA to its null device, so the whole path
/// (decoding, upload, playing, stopping) runs without a sound card. The null device takes samples as fast
/// as they come, so the play clock and states are the source's own, not read back from the device.
/// </summary>
public sealed class AudioDeviceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RaylibAudioDevice? _device = NativeLibraryBlock.Requested ? null : RaylibAudioDevice.Open();

    public void Dispose()
    {
        EngineAudio.Device = null;
        _device?.Dispose();
        _host.Dispose();
    }

    [AudioDeviceTheory]
    [InlineData("wav")]
    [InlineData("ogg")]
    public void A_clip_plays_on_the_device_its_time_advances_with_real_time_and_it_stops(string kind)
    {
        Assert.NotNull(_device);
        EngineAudio.Device = _device;
        byte[] file = kind == "ogg" ? MediaSamples.ToneOgg : MediaSamples.Wav(sampleRate: 22050, channels: 2, frames: 11025);
        AudioClip clip = AudioClip.FromEncoded(file)!;
        var source = new SceneObject("player").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        _host.Step(0f);

        source.Play();
        Assert.True(source.IsPlaying);
        Assert.True(source.HasDeviceVoice, "the clip was uploaded to the device and plays on a voice of it");
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (clock.Elapsed.TotalSeconds < 0.2)
        {
            Thread.Sleep(20);
            double now = clock.Elapsed.TotalSeconds;
            _host.Step((float)(now - last));
            last = now;
        }

        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.15f, 0.45f);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.DoesNotContain(_host.Logs.Messages, m => m.Type is LogType.Warning or LogType.Error);
    }
}
