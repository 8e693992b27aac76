namespace Framework.Core;

/// <summary>
/// A long-lived object of the game or the framework that holds state and reacts to game-data changes.
/// Concrete classes are found and created by the game-logic provider during start-up; a class that
/// declares a save storage is taken from that storage when it holds one.
/// </summary>
public interface IGameLogic
{
    void Initialize();

    /// <summary>Game data changed (a content patch was installed).</summary>
    void OnDataUpdated();
}
