/*
 * Covers the helpers that automated test runs rely on: memory growth on demand or on a schedule,
 * recognition of a bot launch, clicking buttons by name, and formatting results as JSON. Memory
 * and launch tests run inside a RuntimeScope, while the click test uses a UIScope whose log shows
 * why a click was refused. The formatter is called statically and needs neither.
 */
using Framework;
using Framework.AutoTest;
using Framework.Core;
using Framework.Helpers;
using Framework.UI;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.runtime;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.diagnostics;

public class AutoTestTests
{
    [Fact]
    public void The_memory_test_grows_by_blocks_on_request_or_on_a_schedule_and_releases_them()
    {
        using var runtime = new RuntimeScope();
        runtime.CreateHub();
        MemoryHelper memory = MemoryHelper.Instance;
        // Releasing first makes the sizes below start from zero.
        memory.ReleaseMemoryTest(true);
        // Zero and negative sizes are ignored, so the total stays at 0.
        memory.GrowMemoryTest(0);
        memory.GrowMemoryTest(-5);
        Assert.Equal(0, memory.GetMemoryTestSize());
        memory.GrowMemoryTest(1024);
        memory.GrowMemoryTest(1024);
        Assert.Equal(2048, memory.GetMemoryTestSize());
        memory.ReleaseMemoryTest(false);
        Assert.Equal(0, memory.GetMemoryTestSize());

        // 100 bytes a second at 30 steps a second: 3 bytes every 1/30 s; 10 bytes a second rounds to nothing.
        memory.ScheduleMemoryTestGrowth(100, 30);
        // This schedule adds nothing, and the growth measured below shows that it does not cancel
        // the first one either.
        memory.ScheduleMemoryTestGrowth(10, 30);
        // Each frame is slightly longer than the 1/30 s interval, so ten frames bring nine or ten
        // blocks, 27 to 30 bytes. The remainder check then rules out a partial block.
        runtime.Host.StepFrames(10, 1f / 30f + 0.0001f);
        long grown = memory.GetMemoryTestSize();
        Assert.InRange(grown, 3 * 9, 3 * 10);
        Assert.Equal(0, grown % 3);
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void A_bot_launch_counts_only_in_a_development_launch(bool development, bool argument, bool expected)
    {
        using var runtime = new RuntimeScope();
        LaunchArgumentHelper.DevelopmentLaunchArguments = development;
        if (argument)
        {
            // The argument's presence is what counts, since its value is empty.
            LaunchIntent.SetExtra(LaunchArgumentHelper.QaBotArgument, "");
        }
#pragma warning disable CS0618 // the obsolete entry point is the one bots call
        Assert.Equal(expected, AutoTestUtils.IsAppLaunchForBotTesting());
#pragma warning restore CS0618
    }

    [Fact]
    public void A_bot_clicks_visible_buttons_of_open_windows_and_says_why_it_cannot()
    {
        using var scope = new UIScope();
        scope.Manager.RegisterWindow(
        [
            new QLWContainerModel
            {
                Id = "Menu",
                Children = [new QLWButtonModel { Id = "Play" }, new QLWButtonModel { Id = "Hidden", Visible = false }],
            },
        ], "UI/Menu.qlw");
        // Registering a window does not open it, so both calls answer false, and they do so
        // without logging.
        Assert.False(AutoTestUtils.ClickOnButton("Menu", "Play"));
        Assert.False(AutoTestUtils.IsInMenu("Menu"));
        Assert.Empty(scope.Log);

        QLWContainer menu = UIManager.Instance.OpenScreen("Menu")!;
        int clicks = 0;
        menu.FindChild("Play")!.BindClickEvent(_ => clicks++);

        Assert.True(AutoTestUtils.IsInMenu("Menu"));
        Assert.True(AutoTestUtils.ClickOnButton("Menu", "Play"));
        Assert.Equal(1, clicks);
        // An existing but invisible button is refused without a log line naming it, whereas the
        // missing "Quit" is reported.
        Assert.False(AutoTestUtils.ClickOnButton("Menu", "Hidden"));
        Assert.False(AutoTestUtils.ClickOnButton("Menu", "Quit"));
        Assert.Contains(scope.Log, line => line.Contains("Clicking button 'Play' on window 'Menu'", StringComparison.Ordinal));
        Assert.Contains(scope.Log, line => line.Contains("Button 'Quit' not found on window 'Menu'", StringComparison.Ordinal));
        Assert.DoesNotContain(scope.Log, line => line.Contains("'Hidden'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("fps", "60", "memory", "12", "{\"fps\": \"60\",\n\"memory\": \"12\"}")]
    // Quotes and backslashes stay inside their strings: the text stays one JSON object of two texts.
    [InlineData("na\"me", "a\\b", "x", "\", \"injected\": \"1", "{\"na\\\"me\": \"a\\\\b\",\n\"x\": \"\\\", \\\"injected\\\": \\\"1\"}")]
    public void A_bot_result_is_the_text_of_a_json_object_of_texts(string name0, string value0, string name1, string value1, string text)
    {
        string results = AutoTestManager<AutoTestJob>.FormatResults([new(name0, value0), new(name1, value1)]);

        Assert.Equal(text, results);
        // Parsing back proves the escaping: the second value, which looks like a further pair,
        // returns whole, and the object still has just two names.
        using var json = System.Text.Json.JsonDocument.Parse(results);
        Assert.Equal([name0, name1], json.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(value1, json.RootElement.GetProperty(name1).GetString());
    }
}
