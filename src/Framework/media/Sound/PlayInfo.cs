using Framework.Data;
using Tessaro.Engine;

namespace Framework.Sound;

/// <summary>One play request: a sound row or a clip path, where it plays and how.</summary>
public struct PlayInfo
{
    public SoundData? Data;
    public string ClipName;
    public Transform? Emitter;
    public float Volume;
    public float PanLevel;
    public bool Loop;
    public bool AutoRelease;

    public PlayInfo(SoundData? data)
    {
        Data = data;
        ClipName = string.Empty;
        Emitter = null;
        Volume = 1f;
        PanLevel = 1f;
        Loop = false;
        AutoRelease = false;
    }

    /// <summary>Music: flat, looping, kept until released.</summary>
    public static PlayInfo CreateMusicInfo(string name) =>
        new(null) { ClipName = name, PanLevel = 0f, Loop = true, AutoRelease = false };

    /// <summary>A sound effect: a little positional, played once, released when it ends.</summary>
    public static PlayInfo CreateSoundInfo(string name) =>
        new(null) { ClipName = name, PanLevel = 0.3f, Loop = false, AutoRelease = true };

    public static PlayInfo CreateSoundInfo(SoundData data) =>
        new(data) { PanLevel = 0.3f, Loop = false, AutoRelease = true };
}
