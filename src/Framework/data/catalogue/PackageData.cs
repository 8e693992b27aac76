using QuilData;

namespace Framework.Data;

/// <summary>A content package of a <see cref="PackageGroup"/>, known by its identifier, with the version range it names.</summary>
public class PackageData : GameData
{
    public string? Name { get; set; }

    public int VersionMin { get; set; }

    public int VersionMax { get; set; }
}
