/*
 * Checks the data and effects of the UI warm-up. The first two tests run its sample window text
 * and picture through the real readers, so a sample that no longer parses fails here. The last
 * test builds a window-system scope, runs both warm-ups and compares the caches with counts taken
 * just before, since warming up must leave no trace.
 */
using Framework.UI;
using QuilScript;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.script.Support;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui;

public class UIWarmUpTests
{
    [Fact]
    public void The_warm_up_text_reads_into_one_window_with_every_element_kind_a_behaviour_and_a_script()
    {
        List<QLWContainerModel> windows = QLWModelReader.Read(UIWarmUp.SampleWindows);

        QLWContainerModel window = Assert.Single(windows);
        Assert.Single(window.QLWBehaviors);
        Assert.NotNull(window.Script);
        var kinds = window.Children.Select(child => child.GetType()).ToHashSet();
        // The skeleton model is added by hand to the kinds in the factory table; a set absorbs any
        // duplicate.
        var expected = QLWFactory.ModelToElement.Select(pair => pair.Key).Append(typeof(QLWSkeletonModel)).ToHashSet();
        Assert.Equal(expected.OrderBy(type => type.Name), kinds.OrderBy(type => type.Name));
    }

    [Fact]
    public void The_warm_up_picture_decodes_to_one_pixel()
    {
        Assert.True(MediaDecoding.TryDecodeImage(UIWarmUp.SampleImage, out int width, out int height, out byte[] pixels));
        // One pixel takes four bytes, so 1 x 1 gives an array of length 4.
        Assert.Equal((1, 1, 4), (width, height, pixels.Length));
    }

    [Fact]
    public void Preparing_the_window_system_and_the_scripts_registers_caches_and_logs_nothing()
    {
        using var scope = new UIScope();
        using var log = new ScriptLog();
        int colours = ColorHelper.CachedColorStringCount;
        int types = QuilScriptCompiler.ResolvedTypes.Count;

        UIWarmUp.Prepare();
        ScriptWarmUp.Prepare();

        Assert.False(scope.Manager.HasModel("WarmUp"));
        Assert.Equal(colours, ColorHelper.CachedColorStringCount);
        Assert.Equal(types, QuilScriptCompiler.ResolvedTypes.Count);
        Assert.False(QuilScriptCompiler.HasAssemblyList);
        Assert.Empty(scope.EngineMessages);
        Assert.Empty(log.Entries);
    }
}
