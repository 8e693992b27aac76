using QuilScript;
using QuilWin;

/// <summary>
/// A registry of UI blocks whose script function "RefreshData" runs again when the data they show may have
/// changed. Any number of <see cref="RefreshBlocks"/> calls before the next frame cost one pass, which
/// refreshes the blocks in reverse registration order and drops destroyed ones.
/// </summary>
public class UIElementRefresher : IScriptRefresher
{
    private readonly List<QLWElement?> allBlocks = [];
    private bool offerBlockIsDirty;

    /// <summary>Raised at the end of each refresh pass.</summary>
    public event Action? Refreshed;

    /// <summary>True while a pass is scheduled.</summary>
    public bool IsPending => offerBlockIsDirty;

    /// <summary>The registered blocks, in registration order.</summary>
    public IReadOnlyList<QLWElement?> Blocks => allBlocks;

    /// <summary>Binds <paramref name="data"/> (unless none), registers the element once and schedules a pass.</summary>
    public void RegisterBlock(QLWElement element, object? data)
    {
        if (data != null)
        {
            element.BindData(data);
        }
        if (!allBlocks.Contains(element))
        {
            allBlocks.Add(element);
        }
        RefreshBlocks();
    }

    /// <summary>Schedules one refresh pass for the next frame, unless one is pending.</summary>
    public void RefreshBlocks()
    {
        if (offerBlockIsDirty)
        {
            return;
        }
        offerBlockIsDirty = true;
        ScriptUtils.CallNextFrame(RefreshBlocksBlockImpl);
    }

    /// <summary>The refresh pass, last registered first; callable directly for an immediate pass.</summary>
    public void RefreshBlocksBlockImpl()
    {
        for (int i = allBlocks.Count - 1; i >= 0; i--)
        {
            QLWElement? block = allBlocks[i];
            if (block == null || block.IsDestroyed)
            {
                allBlocks.RemoveAt(i);
                continue;
            }
            block.CallFunction("RefreshData", []);
        }
        offerBlockIsDirty = false;
        Refreshed?.Invoke();
    }
}
