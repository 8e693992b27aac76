namespace QuilWin;

/// <summary>What the window system needs of the sound service: play a sound by id after a delay in seconds.</summary>
public interface IUISoundPlayer
{
    void Play(string soundId, float delay);
}
