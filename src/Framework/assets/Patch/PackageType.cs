namespace Framework.AssetManagement.Patch;

/// <summary>The kind of a content package.</summary>
public enum PackageType
{
    /// <summary>The package named after the app version, holding fixes for that version only.</summary>
    Hotfix = 0,

    /// <summary>A package the game asks for by name.</summary>
    Content = 1,
}
