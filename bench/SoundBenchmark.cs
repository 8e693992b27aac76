/*
 * Measures two costs of pooled playback: starting and releasing 1,000 sounds, and stepping one
 * engine frame while 30 sounds fade. Setup registers one in-memory clip, runs the first benchmark
 * once to fill the pool, then leaves 30 fades running. The frame benchmark depends on those fades,
 * so they have to outlast the run.
 */
using BenchmarkDotNet.Attributes;
using Framework.Sound;
using Tessaro.Engine;

namespace Tessaro.Bench;

/// <summary>Pooled sounds of the clip-list back-end, headless: playing and stopping, and a frame of fades.</summary>
[MemoryDiagnoser]
public class SoundBenchmark
{
    private SoundManagerEngine _engine = null!;
    private readonly List<PlayingSound> _fading = new();

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        SoundManager.ResetForTests();
        var holder = new SceneObject("Sounds");
        // Kept inactive until the clip bank and pool size are set, so that activation finds both
        // in place.
        holder.SetActive(false);
        _engine = holder.AddComponent<SoundManagerEngine>();
        // 8,000 frames a second for 3,600 seconds gives a one-hour clip, as long as the fades
        // started below.
        AudioClip clip = AudioClip.FromEncoded(Wav(8000 * 3600))!;
        _engine.audioBank.Add(new AudioClipList { name = "click", list = [clip] });
        _engine.poolOnStart = 1000;
        holder.SetActive(true);
        // Warm up: every pooled source and handle made once.
        PlayAndStop();
        for (int i = 0; i < 30; i++)
        {
            PlayingSound sound = SoundManager.Instance.Play("click", 0f)!;
            sound.FadeOut(3600f, 0f, null);
            _fading.Add(sound);
        }

        EngineLoop.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SoundManager.ResetForTests();
        EngineLoop.Reset();
    }

    /// <summary>Starts 1,000 pooled sounds and releases them.</summary>
    [Benchmark]
    public void PlayAndStop()
    {
        for (int i = 0; i < 1000; i++)
        {
            PlayingSound? sound = SoundManager.Instance.Play("click", 0f);
            SoundManager.Instance.ReleaseSound(sound);
        }
    }

    /// <summary>One frame with 30 sounds fading.</summary>
    [Benchmark]
    public void FrameWithThirtyFades() => EngineLoop.Step(1f / 60f);

    /// <summary>
    /// Builds a silent mono 16-bit PCM file; a frame takes 2 bytes, so a second takes 8000 * 2 =
    /// 16000.
    /// </summary>
    private static byte[] Wav(int frames)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        // The RIFF size covers what follows this field: 36 header bytes plus the samples.
        writer.Write(36 + frames * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(8000);
        writer.Write(16000);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(frames * 2);
        writer.Write(new byte[frames * 2]);
        writer.Flush();
        return stream.ToArray();
    }
}
