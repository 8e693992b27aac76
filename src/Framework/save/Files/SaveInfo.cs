using System.Text.Json.Serialization;
using Framework.Helpers;

namespace Framework.SaveManagement;

/// <summary>
/// The envelope of a save file: the storage's content as JSON text, the MD5 fingerprint of that text and the
/// time of writing. Setting the content sets the other two; a later "ContentVersion" or "CreationTime" key
/// of a file read back overrides them.
/// </summary>
public class SaveInfo
{
    private string? _content;
    private string? _contentVersion;
    private bool _versionPending;

    public string? Content
    {
        get => _content;
        set
        {
            _content = value;
            // The fingerprint is computed when first read, so that a load which only compares it with the
            // text it came from hashes the content once.
            _contentVersion = null;
            _versionPending = true;
            CreationTime = SaveServices.Now();
        }
    }

    public string? ContentVersion
    {
        get
        {
            if (_versionPending)
            {
                _contentVersion = _content == null ? null : HashHelper.ComputeMD5Hash(_content);
                _versionPending = false;
            }
            return _contentVersion;
        }
        set
        {
            _contentVersion = value;
            _versionPending = false;
            StoredVersion = value;
            HasStoredVersion = true;
        }
    }

    public DateTime CreationTime { get; set; }

    /// <summary>True while the fingerprint is still the one derived from the current content.</summary>
    [JsonIgnore]
    internal bool VersionDerivedFromContent => _versionPending;

    /// <summary>The fingerprint a file read back carried under its "ContentVersion" key, wherever the key stood.</summary>
    [JsonIgnore]
    internal string? StoredVersion { get; private set; }

    /// <summary>True when a "ContentVersion" key was read.</summary>
    [JsonIgnore]
    internal bool HasStoredVersion { get; private set; }

    public void Reset()
    {
        _content = null;
        _contentVersion = null;
        _versionPending = false;
        StoredVersion = null;
        HasStoredVersion = false;
        CreationTime = default;
    }
}
