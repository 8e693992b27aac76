/*
 * Checks that UIElementRefresher gathers repeated requests into one later pass over its registered
 * blocks, using a script in each block that records its refreshes.
 */
using Framework.Core;
using QuilWin;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.utils;

public class ElementRefresherTests
{
    private const string Refreshing = "void RefreshData(QLWContainer sender) { UIRecorder.AddElement(\"refresh\", sender); }";

    [Fact]
    public void Many_requests_in_a_frame_refresh_each_live_block_once_on_the_next_frame_last_registered_first()
    {
        using var scope = new UIScope();
        SystemUpdater.Initialize(null);
        UIRecorder.Calls.Clear();
        QLWContainer[] blocks = [.. new[] { "A", "B", "C" }.Select(id => new QLWContainer(new QLWContainerModel { Id = id, Script = Refreshing }))];
        var refresher = new UIElementRefresher();
        foreach (QLWContainer block in blocks)
        {
            refresher.RegisterBlock(block, null);
        }
        // Registering A again replaces its data without adding a second entry or changing its
        // place in the order.
        refresher.RegisterBlock(blocks[0], "data");
        for (int i = 0; i < 10; i++)
        {
            refresher.RefreshBlocks();
        }
        // B is destroyed while the refresh is pending, so it must be neither refreshed nor kept in
        // Blocks.
        blocks[1].Destroy();
        Assert.Empty(UIRecorder.Calls);
        Assert.Equal("data", blocks[0].DataContext);

        // Further frames would reveal a repeated refresh.
        scope.Step(3);

        Assert.Equal(["refresh(C)", "refresh(A)"], UIRecorder.Calls);
        Assert.Equal([blocks[0], blocks[2]], refresher.Blocks);
        Assert.False(refresher.IsPending);
    }
}
