namespace Framework.AssetManagement.Patch;

/// <summary>The patch settings of a build, read from "Config/patch.config".</summary>
public sealed class PatchConfiguration
{
    public const string ReleaseFilename = "Config/patch.config";

    /// <summary>Patching on.</summary>
    public bool IsEnabled { get; set; }

    /// <summary>The bucket name in the object storage.</summary>
    public string? Bucket { get; set; }

    /// <summary>The hotfix package of this app version; always replaced by the app version name.</summary>
    public string? Folder { get; set; }

    /// <summary>Seconds between two version checks.</summary>
    public float Tick { get; set; } = 30;

    /// <summary>The host of the object-storage endpoint; patch traffic goes to it over HTTPS only.</summary>
    public string Host { get; set; } = PatchManager.DefaultEndpointHost;

    /// <summary>
    /// A P-256 public key (base64 of its SubjectPublicKeyInfo). When set, every manifest must come with a
    /// valid signature file next to it ("manifest_N.patch.sig", base64 of the DER signature over the
    /// manifest's bytes with SHA-256); when empty, manifests are trusted as the transport delivers them.
    /// </summary>
    public string? ManifestPublicKey { get; set; }
}
