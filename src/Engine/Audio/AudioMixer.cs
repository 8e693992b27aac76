namespace Tessaro.Engine;

/// <summary>
/// A mixer with exposed float parameters. Its "Volume" parameter is in decibels and applies to every
/// source routed to one of its groups as a gain of 10^(dB/20).
/// </summary>
public sealed class AudioMixer : EngineObject
{
    public const string VolumeParameter = "Volume";

    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);

    public AudioMixer(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    /// <summary>The linear gain of the "Volume" parameter; 1 while it is not set.</summary>
    public float Gain { get; private set; } = 1f;

    public bool SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _parameters[name] = value;
        if (name == VolumeParameter)
        {
            Gain = float.IsNaN(value) ? 1f : MathF.Pow(10f, value / 20f);
        }

        return true;
    }

    public bool GetFloat(string name, out float value) => _parameters.TryGetValue(name, out value);
}

/// <summary>An output group of a mixer that sources are routed to.</summary>
public sealed class AudioMixerGroup : EngineObject
{
    public AudioMixerGroup(string name, AudioMixer mixer)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        AudioMixer = mixer ?? throw new ArgumentNullException(nameof(mixer));
    }

    public AudioMixer AudioMixer { get; }
}

/// <summary>How a positional source fades with distance.</summary>
public enum AudioRolloffMode
{
    Logarithmic,
    Linear,
    Custom,
}

/// <summary>Where sound is heard from; sources far from it can be culled by the sound layer.</summary>
public sealed class AudioListener : Behaviour
{
}
