using QuilData;

namespace GameScripts;

/// <summary>A script row: the source text run when the script of this row's identifier is asked for.</summary>
public class ScriptData : GameData
{
    public string? Script { get; set; }
}
