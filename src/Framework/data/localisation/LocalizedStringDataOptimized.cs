using QuilData;

namespace Framework.Data;

/// <summary>The texts of one language: reference id to text.</summary>
public class LocalizedStringDataOptimized : GameData
{
    public Dictionary<string, string>? Values { get; set; }
}
