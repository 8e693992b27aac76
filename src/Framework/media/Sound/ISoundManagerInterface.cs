using System.Numerics;
using Tessaro.Engine;

namespace Framework.Sound;

/// <summary>
/// A sound back-end the <see cref="SoundManager"/> forwards requests to. What a back-end does not support
/// (sound handles by name, game parameters, states and events, music pausing, per-kind switches) does
/// nothing and answers false or none unless the back-end implements it.
/// </summary>
public interface ISoundManagerInterface
{
    float SFXVolume { get; set; }

    float BGMVolume { get; set; }

    void Init(List<string>? availableBanks, Dictionary<string, string[]>? packages);

    bool LoadBank(string bank);

    void OnSoundBankUpdated(string packageName);

    void SessionStart();

    void SessionEnd();

    bool HasSoundId(string soundId);

    PlayingSound? Play(string soundId, bool multipleInstances, Transform? emitter, float delay);

    PlayingSound? Play(string soundId, bool multipleInstances, Vector3 pos, float delay);

    bool Stop(PlayInfo info) => false;

    PlayingSound? InitSound(string soundId, Transform? emitter) => null;

    PlayingSound? GetSound(string name) => null;

    void ReleaseSounds();

    void ReleaseSound(PlayingSound sound);

    bool SetGameParameter(string parameterName, float value) => false;

    bool SetGameParameter(string parameterName, int value) => false;

    bool SetGameParameter(string parameterName, float value, SceneObject sceneObject) => false;

    bool SetGameParameter(string parameterName, int value, SceneObject sceneObject) => false;

    void SetGlobalState(string stateGroup, string state)
    {
    }

    void PostEvent(string soundEvent)
    {
    }

    void PostSpecialEvent(string eventName)
    {
    }

    void PauseAllMusic()
    {
    }

    void ResumePausedMusic()
    {
    }

    void SetMusicEnabledState(bool enabled)
    {
    }

    void SetSfxEnabledState(bool enabled)
    {
    }

    void StopAllSoundsExcept(List<string> exceptions)
    {
    }

    void ClearAll()
    {
    }
}
