using QuilScript;

namespace QuilWin;

/// <summary>
/// Gathers refresh requests of UI blocks into one pass on the next frame: any number of
/// <see cref="RefreshBlocks"/> calls before it cost one pass.
/// </summary>
public class UIElementRefresher : IScriptRefresher
{
    private bool _pending;

    /// <summary>Raised by each refresh pass.</summary>
    public event Action? Refreshed;

    /// <summary>True while a pass is scheduled.</summary>
    public bool IsPending => _pending;

    /// <summary>Schedules one refresh pass for the next frame, unless one is pending.</summary>
    public void RefreshBlocks()
    {
        if (_pending)
        {
            return;
        }
        _pending = true;
        ScriptUtils.CallNextFrame(RefreshPass);
    }

    protected virtual void OnRefresh() => Refreshed?.Invoke();

    private void RefreshPass()
    {
        _pending = false;
        OnRefresh();
    }
}
