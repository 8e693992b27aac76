using Framework.Online.Saves;

namespace Framework.SaveManagement;

/// <summary>
/// Implemented by the game logic that knows how far the player is: its metadata is the local save's, the
/// larger progress being the more advanced save. Without one the local progress is 0, which is never uploaded.
/// </summary>
public interface ICloudSaveProgress
{
    SaveMetadata CloudSaveMetadata { get; }
}
