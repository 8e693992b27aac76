using Framework.Sound;
using QuilWin;

namespace Framework.Core;

/// <summary>Plays the window system's click sounds through the sound manager.</summary>
internal sealed class UIClickSounds : IUISoundPlayer
{
    public void Play(string soundId, float delay) => SoundManager.Instance.Play(soundId, delay);
}
