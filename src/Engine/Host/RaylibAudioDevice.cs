/*
 * Plays clips through raylib, with Open as the only way to get a device. CreateVoice looks up or
 * makes the clip's Upload, then wraps a new alias of it in a Voice. Voices check the device's
 * closed flag before each raylib call, so they turn into no-ops once the device is disposed.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Tessaro.Engine;

/// <summary>
/// The audio device over raylib's audio output. Each clip is uploaded once from its decoded samples; every
/// voice is an alias of that upload, so one clip can play on several sources at once. When the device
/// cannot open (no sound card and no null device), <see cref="Open"/> gives none and sources stay silent.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>
    /// Keyed weakly, so a cached upload does not keep its AudioClip in memory.
    /// </summary>
    private readonly ConditionalWeakTable<AudioClip, Upload> _uploads = new();
    /// <summary>
    /// Holds each upload until Dispose, since the weak table may drop an entry with its clip while
    /// the native sound still has to be unloaded.
    /// </summary>
    private readonly List<Upload> _all = new();
    private bool _closed;

    private RaylibAudioDevice()
    {
    }

    /// <summary>Opens the platform's audio output; null (after a warning) when it cannot be opened.</summary>
    public static RaylibAudioDevice? Open()
    {
        try
        {
            // The first native call, so a missing library shows up here, inside the try. The level
            // applies to raylib's whole log, not just audio.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                return new RaylibAudioDevice();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineLog.Log(LogType.Warning, "No audio library: sounds stay silent (" + e.Message + ").");
            return null;
        }

        EngineLog.Log(LogType.Warning, "The audio device could not be opened: sounds stay silent.");
        return null;
    }

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_closed)
        {
            return null;
        }

        if (!_uploads.TryGetValue(clip, out Upload? upload))
        {
            upload = Upload.Of(clip);
            if (upload is null)
            {
                // A failed upload is not remembered, so the next request for this clip tries
                // again.
                return null;
            }

            _uploads.Add(clip, upload);
            _all.Add(upload);
        }

        // An alias shares the uploaded samples but has its own playback state, volume and pitch.
        return new Voice(this, Raylib.LoadSoundAlias(upload.Sound));
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        // Set before anything is unloaded, so voices stop using their aliases and a second Dispose
        // returns early.
        _closed = true;
        foreach (Upload upload in _all)
        {
            Raylib.UnloadSound(upload.Sound);
        }

        _all.Clear();
        _uploads.Clear();
        // The device closes last, after the sounds that depend on it are unloaded.
        Raylib.CloseAudioDevice();
    }

    private sealed class Upload(Sound sound)
    {
        public Sound Sound { get; } = sound;

        public static unsafe Upload? Of(AudioClip clip)
        {
            short[]? samples = clip.Pcm16;
            // Clips without samples or channels give no upload, which also keeps the division
            // below from dividing by zero.
            if (samples is null || samples.Length == 0 || clip.Channels < 1)
            {
                return null;
            }

            // Pins the array so the garbage collector cannot move it while native code reads
            // through the pointer.
            fixed (short* data = samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)(samples.Length / clip.Channels),
                    SampleRate = (uint)clip.Frequency,
                    SampleSize = 16,
                    Channels = (uint)clip.Channels,
                    Data = data,
                };

                // The samples are copied into the device's buffer here.
                Sound sound = Raylib.LoadSoundFromWave(wave);
                // A frame count of 0 means raylib loaded nothing, so the caller gets no voice.
                return sound.FrameCount == 0 ? null : new Upload(sound);
            }
        }
    }

    private sealed class Voice(RaylibAudioDevice device, Sound alias) : IAudioVoice
    {
        private bool _disposed;

        public bool IsPlaying => !Gone && Raylib.IsSoundPlaying(alias);

        /// <summary>
        /// True once the voice or its whole device is disposed; from then on the alias must not be
        /// passed to raylib.
        /// </summary>
        private bool Gone => _disposed || device._closed;

        public void Play()
        {
            if (!Gone)
            {
                Raylib.PlaySound(alias);
            }
        }

        public void Pause()
        {
            if (!Gone)
            {
                Raylib.PauseSound(alias);
            }
        }

        public void Resume()
        {
            if (!Gone)
            {
                Raylib.ResumeSound(alias);
            }
        }

        public void Stop()
        {
            if (!Gone)
            {
                Raylib.StopSound(alias);
            }
        }

        public void SetGain(float gain)
        {
            if (!Gone)
            {
                Raylib.SetSoundVolume(alias, gain);
            }
        }

        public void SetPitch(float pitch)
        {
            if (!Gone)
            {
                Raylib.SetSoundPitch(alias, pitch);
            }
        }

        public void Dispose()
        {
            if (Gone)
            {
                // The device is closed or this is a repeated call, so only the flag is set and
                // raylib is left alone.
                _disposed = true;
                return;
            }

            // Playback stops before the alias is released. The shared samples stay loaded for the
            // clip's other voices.
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
            _disposed = true;
        }
    }
}
