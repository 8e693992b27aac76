namespace Framework.Core;

/// <summary>A system updated by the hub once per frame and told about pause and quit.</summary>
public interface ISystem
{
    void Update();

    void OnQuit();

    /// <summary>True when the application pauses, false when it resumes.</summary>
    void OnPause(bool status);
}
