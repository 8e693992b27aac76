namespace QuilScript;

/// <summary>What a script variables container asks of the window system after a change: one refresh pass of the blocks that show it.</summary>
public interface IScriptRefresher
{
    void RefreshBlocks();
}
