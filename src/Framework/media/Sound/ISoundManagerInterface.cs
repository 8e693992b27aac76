using System.Numerics;
using Tessaro.Engine;

namespace Framework.Sound;

/// <summary>A sound back-end the <see cref="SoundManager"/> forwards requests to.</summary>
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

    bool Stop(PlayInfo info);

    PlayingSound? InitSound(string soundId, Transform? emitter);

    PlayingSound? GetSound(string name);

    void ReleaseSounds();

    void ReleaseSound(PlayingSound sound);

    bool SetGameParameter(string parameterName, float value);

    bool SetGameParameter(string parameterName, int value);

    bool SetGameParameter(string parameterName, float value, SceneObject sceneObject);

    bool SetGameParameter(string parameterName, int value, SceneObject sceneObject);

    void SetGlobalState(string stateGroup, string state);

    void PostEvent(string soundEvent);

    void PostSpecialEvent(string eventName);

    void PauseAllMusic();

    void ResumePausedMusic();

    void SetMusicEnabledState(bool enabled);

    void SetSfxEnabledState(bool enabled);

    void StopAllSoundsExcept(List<string> exceptions);

    void ClearAll();
}
