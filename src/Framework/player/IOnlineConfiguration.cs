namespace Framework.Player;

/// <summary>The online configuration tree as the player services read it.</summary>
public interface IOnlineConfiguration
{
    /// <summary>The sub-tree at a "/"-path as a map from text to T; none when there is no tree or no such sub-tree.</summary>
    Dictionary<string, T>? GetOnlineConfigDictionary<T>(string path);

    /// <summary>Raised after each newly received tree.</summary>
    event Action? Updated;
}
