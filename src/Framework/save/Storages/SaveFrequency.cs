namespace Framework.SaveManagement;

/// <summary>How a storage's save timer counts: in frames or in seconds of game time.</summary>
public enum SaveFrequency
{
    Frame = 0,
    Seconds = 1,
}
