namespace Tessaro.Engine;

/// <summary>
/// The sound output an audio source plays through. The window host installs one over the platform's
/// audio device; without one (headless runs, a machine without sound) sources keep their clocks and
/// states and stay silent.
/// </summary>
public interface IAudioDevice
{
    /// <summary>A voice for <paramref name="clip"/>; null when the clip cannot be played on this device.</summary>
    IAudioVoice? CreateVoice(AudioClip clip);
}

/// <summary>One playing instance of a clip on the audio device.</summary>
public interface IAudioVoice : IDisposable
{
    bool IsPlaying { get; }

    void Play();

    void Pause();

    void Resume();

    void Stop();

    /// <summary>Linear gain, 0 silent, 1 as recorded.</summary>
    void SetGain(float gain);

    void SetPitch(float pitch);
}

/// <summary>The audio device sources play through (none: silent).</summary>
public static class EngineAudio
{
    public static IAudioDevice? Device { get; set; }
}
