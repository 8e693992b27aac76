using Framework.AssetManagement;

namespace QuilScript;

/// <summary>Told that the master script asset has been requested.</summary>
public delegate void QLSUpdatedCallback();

public sealed partial class QuilScriptManager
{
    // The master script waiting to run its top-level statements, or null.
    private QuilScriptProgram? _masterScript;

    /// <summary>Raised after the master script asset has been requested.</summary>
    public event QLSUpdatedCallback? OnDataUpdated;

    /// <summary>Loads "master.qls" through the asset manager (compiled by its script processor) and keeps it to run.</summary>
    public void LoadMasterScript()
    {
        AssetManager? assets = AssetManager.Instance;
        try
        {
            _masterScript = assets?.GetAsset<QuilScriptProgram>(ScriptFacadeMessages.MasterScriptAsset, true);
        }
        catch (ArgumentException)
        {
            // The asset manager knows no such id: there is no master script.
            _masterScript = null;
        }
        OnDataUpdated?.Invoke();
    }

    /// <summary>
    /// Runs the loaded master script's top-level statements once, then forgets it. An error leaves as an
    /// exception and the master script stays, so the caller can report it and try again.
    /// </summary>
    public void RunMasterScript()
    {
        if (_masterScript == null)
        {
            return;
        }
        _masterScript.Exec();
        _masterScript = null;
    }

    private void ResetMasterScriptForTests()
    {
        _masterScript = null;
        OnDataUpdated = null;
    }
}
