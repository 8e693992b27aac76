using QuilData;

namespace Framework.Data;

/// <summary>A named group of content packages, looked up by identifier.</summary>
public class PackageGroup : GameData
{
    public string? Name { get; set; }

    public List<PackageData>? Packages { get; set; }
}
