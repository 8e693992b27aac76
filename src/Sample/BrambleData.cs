using QuilData;

namespace Sample;

/// <summary>One row of the sample game's bramble table.</summary>
public class BrambleData : GameData
{
    public string? Name { get; set; }

    public string? Path { get; set; }
}
