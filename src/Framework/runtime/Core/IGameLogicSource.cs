namespace Framework.Core;

/// <summary>Hands out the game logic registered for a class; the app's game-logic provider is the one source.</summary>
public interface IGameLogicSource
{
    /// <summary>The instance registered for class T, or none.</summary>
    T? GetLogic<T>()
        where T : class;
}
