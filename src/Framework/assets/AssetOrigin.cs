namespace Framework.AssetManagement;

/// <summary>Where an asset is loaded from.</summary>
public enum AssetOrigin
{
    /// <summary>The engine's built-in resources, loaded by path without extension and by resource type.</summary>
    Resources = 0,

    /// <summary>A member of an asset bundle, loaded through its bundle.</summary>
    AssetBundle = 1,

    /// <summary>A file of the read-only app data shipped with the app.</summary>
    StreamingAssets = 2,

    /// <summary>A file in the writable persistent data folder (downloaded patches live here).</summary>
    PersistentDataPath = 3,
}
