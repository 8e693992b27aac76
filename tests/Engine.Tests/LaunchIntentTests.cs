/*
 * Checks how LaunchIntent turns command-line arguments into a data link and extras, and how the
 * extras are cleared. LaunchIntent holds static state, so the constructor and Dispose both reset
 * it to keep one case from leaking into the next.
 */
using Tessaro.Engine;

namespace Tessaro.Engine.Tests;

public sealed class LaunchIntentTests : IDisposable
{
    public LaunchIntentTests() => LaunchIntent.ResetForTests();

    public void Dispose() => LaunchIntent.ResetForTests();

    // Extras expected as "k=v;k=v" in the order given; "<none>" when the intent has no extras bundle.
    [Theory]
    [InlineData(new[] { "--frames", "5" }, null, "<none>")]
    [InlineData(new[] { "--launch-url", "app://shop?level=3", "--headless" }, "app://shop?level=3", "<none>")]
    [InlineData(new[] { "--launch-extra", "startqabot", "--launch-extra", "k=v=w" }, null, "startqabot=;k=v=w")]
    [InlineData(new[] { "--launch-extra", "k=1", "--launch-extra", "k=2" }, null, "k=2")]
    [InlineData(new[] { "--launch-extra", "=v" }, null, "=v")]
    [InlineData(new[] { "--launch-url" }, null, "<none>")]
    public void The_command_line_fills_the_data_link_and_the_extras(string[] args, string? data, string extras)
    {
        // Unrelated switches are skipped, and a trailing --launch-url without a value leaves the
        // link null. An extra without "=" gets an empty value, and a repeated key keeps its last
        // value.
        LaunchIntent.ReadCommandLine(args);

        Assert.Equal(data, LaunchIntent.Data);
        string actual = LaunchIntent.Extras == null ? "<none>" : string.Join(";", LaunchIntent.Extras.Select(p => p.Key + "=" + p.Value));
        Assert.Equal(extras, actual);
    }

    [Fact]
    public void Clearing_the_extras_leaves_an_intent_without_a_bundle()
    {
        LaunchIntent.SetExtra("a", "1");
        Assert.NotNull(LaunchIntent.Extras);

        LaunchIntent.ClearExtras();

        Assert.Null(LaunchIntent.Extras);
    }
}
