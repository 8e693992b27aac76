using QuilData;

namespace Framework.Data;

/// <summary>A sound row; it plays only when it has a <see cref="SoundPath"/>.</summary>
public class SoundData : GameData
{
    public string? WwiseName { get; set; }

    public string? SwitchGroup { get; set; }

    public string? Switch { get; set; }

    /// <summary>The asset path of the sound's clip.</summary>
    public string? SoundPath { get; set; }
}
