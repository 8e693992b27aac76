using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// Plays a clip: volume, pitch, loop, play after a delay, pause and stop, with a play clock
/// (<see cref="Time"/>) that follows the frames' real time times the pitch. Its output goes through
/// <see cref="EngineAudio.Device"/>; without a device it keeps the same clock and states silently.
/// Positional settings (spatial blend, distances, roll-off) are kept for the sound layer; the desktop
/// output reduces them to a distance fade towards the listener. Deactivating or destroying the object
/// stops the sound.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private AudioClip? _voiceClip;
    private State _state;
    private float _delay;
    private float _appliedGain = -1f;
    private float _appliedPitch = -1f;

    private enum State
    {
        Stopped,
        Scheduled,
        Playing,
        Paused,
    }

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            Stop();
            _clip = value;
        }
    }

    /// <summary>Linear volume, clamped to 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : System.Math.Clamp(value, 0f, 1f);
    }

    private float _volume = 1f;

    /// <summary>Playback speed (and the clock's rate); clamped to -3..3.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : System.Math.Clamp(value, -3f, 3f);
    }

    private float _pitch = 1f;

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    public bool Mute { get; set; }

    /// <summary>0 flat, 1 fully positional.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>0 (highest) to 256 (lowest).</summary>
    public int Priority { get; set; } = 128;

    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 500f;

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    public bool BypassReverbZones { get; set; }

    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>True while playing or waiting out a delay before playing; false when paused or stopped.</summary>
    public bool IsPlaying => _state is State.Playing or State.Scheduled;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>The gain the output gets now: volume times the mixer's gain (0 when muted).</summary>
    public float EffectiveGain => Mute ? 0f : Volume * (OutputAudioMixerGroup?.AudioMixer.Gain ?? 1f);

    /// <summary>True when the sound goes to a voice of the audio device (false when it plays silently).</summary>
    public bool HasDeviceVoice => _voice is not null;

    public void Play() => PlayDelayed(0f);

    /// <summary>Starts the clip from its beginning after <paramref name="delay"/> seconds (0: now).</summary>
    public void PlayDelayed(float delay)
    {
        if (_clip is null)
        {
            return;
        }

        _voice?.Stop();
        Time = 0f;
        _delay = float.IsNaN(delay) ? 0f : System.Math.Max(0f, delay);
        _state = State.Scheduled;
        if (_delay == 0f)
        {
            Begin();
        }
    }

    public void Pause()
    {
        if (_state == State.Playing)
        {
            _voice?.Pause();
        }

        if (_state is State.Playing or State.Scheduled)
        {
            _state = State.Paused;
        }
    }

    public void UnPause()
    {
        if (_state != State.Paused)
        {
            return;
        }

        if (_delay > 0f)
        {
            _state = State.Scheduled;
            return;
        }

        _state = State.Playing;
        _voice?.Resume();
    }

    public void Stop()
    {
        _voice?.Stop();
        _state = State.Stopped;
        _delay = 0f;
        Time = 0f;
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake && _clip is not null)
        {
            Play();
        }
    }

    protected internal override void Update() => Advance(EngineTime.UnscaledDeltaTime);

    protected internal override void OnDisable() => Stop();

    /// <summary>A copy plays on its own voice, from the stopped state.</summary>
    protected internal override void OnCloned(Component source)
    {
        _voice = null;
        _voiceClip = null;
        _state = State.Stopped;
        _delay = 0f;
        Time = 0f;
        _appliedGain = _appliedPitch = -1f;
    }

    protected internal override void OnDestroy()
    {
        Stop();
        _voice?.Dispose();
        _voice = null;
        _voiceClip = null;
    }

    /// <summary>Moves the clock on by <paramref name="seconds"/> of real time.</summary>
    internal void Advance(float seconds)
    {
        if (_state == State.Scheduled)
        {
            _delay -= seconds;
            if (_delay > 0f)
            {
                return;
            }

            seconds = -_delay;
            _delay = 0f;
            Begin();
        }

        if (_state != State.Playing || _clip is null)
        {
            return;
        }

        ApplyOutput();
        Time += seconds * System.Math.Abs(_pitch);
        float length = _clip.Length;
        if (Time < length)
        {
            return;
        }

        if (Loop && length > 0f)
        {
            Time %= length;
            // The device plays each pass once: start the next one.
            _voice?.Play();
        }
        else
        {
            Stop();
        }
    }

    private void Begin()
    {
        _state = State.Playing;
        EnsureVoice();
        ApplyOutput();
        _voice?.Play();
    }

    private void EnsureVoice()
    {
        if (_voice is not null && ReferenceEquals(_voiceClip, _clip))
        {
            return;
        }

        _voice?.Dispose();
        _voice = null;
        _voiceClip = _clip;
        if (_clip is not null && EngineAudio.Device is { } device)
        {
            try
            {
                _voice = device.CreateVoice(_clip);
            }
            catch (Exception e)
            {
                // A clip the device cannot take plays silently; the clock still runs.
                EngineLog.Log(LogType.Warning, "The audio device could not play " + _clip.Name + ": " + e.Message);
            }
        }

        _appliedGain = _appliedPitch = -1f;
    }

    private void ApplyOutput()
    {
        if (_voice is null)
        {
            return;
        }

        float gain = EffectiveGain * DistanceFade();
        if (gain != _appliedGain)
        {
            _voice.SetGain(gain);
            _appliedGain = gain;
        }

        float pitch = System.Math.Abs(_pitch);
        if (pitch != _appliedPitch)
        {
            _voice.SetPitch(pitch);
            _appliedPitch = pitch;
        }
    }

    // The desktop output has no 3D panning: a positional source fades linearly from its minimum to its
    // maximum distance from the listener.
    private float DistanceFade()
    {
        if (SpatialBlend <= 0f || AudioListenerFinder.Current is not { } listener)
        {
            return 1f;
        }

        float distance = Vector3.Distance(Transform.Position, listener.Transform.Position);
        float fade = distance <= MinDistance ? 1f
            : distance >= MaxDistance ? 0f
            : 1f - (distance - MinDistance) / System.Math.Max(0.0001f, MaxDistance - MinDistance);
        return 1f - SpatialBlend + SpatialBlend * fade;
    }
}
