/*
 * Checks the helpers that split and build launch links and read launch arguments. Splitting and
 * building work on plain text with no escaping or decoding, so the expected strings show
 * characters exactly as they went in. The tests that depend on the app identifier, the intent or
 * the development flag open a LaunchTimerScope before they touch that static state; the others
 * call the helpers directly.
 */
using Framework.Core;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.app.Launch;

public class LaunchArgumentHelperTests
{
    private const string App = "com.tessaro.sample://";

    // Expected pairs written "k=v;k=v" in the map's order; "<none>" for no map at all.
    [Theory]
    [InlineData(App + "shop?a=1&b=2&a=3", "a=3;b=2")]
    [InlineData(App + "shop?flag&b=2", "b=2")]
    [InlineData(App + "shop?=v", "=v")]
    [InlineData(App + "shop?k=v=w", "k=v=w")]
    [InlineData(App + "shop?a=1&&b=2#top", "a=1;b=2#top")]
    [InlineData(App + "shop?a=x%20y", "a=x%20y")]
    [InlineData(App + "shop?", "")]
    [InlineData(App + "shop", "")]
    [InlineData("", "<none>")]
    [InlineData(null, "<none>")]
    public void Query_pairs_are_split_as_they_stand(string? url, string expected)
    {
        // A repeated key keeps its first place but takes the last value, so a=1&b=2&a=3 gives
        // a=3;b=2. A piece without "=" and an empty piece are dropped, an empty key is kept, and
        // "#top" stays part of the value.
        Dictionary<string, string>? parameters = LaunchArgumentHelper.GetParametersFromUrl(url);

        // Null and an empty map are told apart: a null or empty link gives no map, while a link
        // without a query gives an empty one.
        string actual = parameters == null ? "<none>" : string.Join(";", parameters.Select(p => p.Key + "=" + p.Value));
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("app://x", false)]
    [InlineData("app://x?", false)]
    [InlineData("?", false)]
    [InlineData("app://x?a", true)]
    [InlineData("app://x??", true)]
    public void Only_a_mark_followed_by_text_counts_as_parameters(string? url, bool expected) =>
        Assert.Equal(expected, LaunchArgumentHelper.HasUrlParameters(url));

    /// <summary>
    /// Entries are taken two at a time, so a last key without a partner is dropped: "keyA",
    /// "valueA", "keyB" gives just ?keyA=valueA. A null value is written as an empty one.
    /// </summary>
    [Theory]
    [InlineData(new string?[0], "")]
    [InlineData(new string?[] { "k" }, "")]
    [InlineData(new string?[] { "keyA", "valueA", "keyB" }, "?keyA=valueA")]
    [InlineData(new string?[] { "a", null, "b", "2" }, "?a=&b=2")]
    [InlineData(new string?[] { "a", "x&y=z", "b", "c?d" }, "?a=x&y=z&b=c?d")]
    public void Query_from_alternating_keys_and_values(string?[] parameters, string expected) =>
        Assert.Equal(expected, LaunchArgumentHelper.GetQueryFromParameters(parameters));

    [Fact]
    public void Query_from_a_map_follows_its_key_order_and_refuses_a_missing_value()
    {
        // The cast picks the array overload, since a bare null would fit the map overload as well.
        Assert.Equal("", LaunchArgumentHelper.GetQueryFromParameters((string?[]?)null));
        Assert.Equal("", LaunchArgumentHelper.GetQueryFromParameters(new Dictionary<string, object>()));
        var map = new Dictionary<string, object?> { ["level"] = 3, ["ratio"] = 1.5, ["name"] = "a b" };
        Assert.Equal("?level=3&ratio=1.5&name=a b", LaunchArgumentHelper.GetQueryFromParameters(map));

        // A null value in a map throws and names its key, unlike the array form, which writes it
        // as empty.
        map["gone"] = null;
        var error = Assert.Throws<ArgumentException>(() => LaunchArgumentHelper.GetQueryFromParameters(map));
        Assert.StartsWith("The query parameter \"gone\" has no value.", error.Message);
    }

    [Fact]
    public void Deep_links_and_tracker_links_embed_their_parts_unescaped()
    {
        using var scope = new LaunchTimerScope();
        // The default app link is this identifier followed by "://", and the deep links below
        // start with it, so it is set before any of them is built.
        AppInfo.Identifier = "com.example.game";

        Assert.Equal("com.example.game://", LaunchArgumentHelper.DefaultAppLinkUrl);
        Assert.Equal("com.example.game://?level=3", LaunchArgumentHelper.CreateDeepLink("level", "3"));
        Assert.Equal("com.example.game://?level=3&mode=hard", LaunchArgumentHelper.CreateDeepLink("level", "3", "mode", "hard"));
        Assert.Equal("https://app.adjust.com/abc12", LaunchArgumentHelper.CreateAdjustUrl("abc12"));
        Assert.Equal("https://app.adjust.com/abc12?deeplink=other://x?a=1&b=2",
            LaunchArgumentHelper.CreateAdjustDeepLink("abc12", "other://x?a=1&b=2"));
        Assert.Equal("https://app.adjust.com/abc12?deeplink=com.example.game://?level=3",
            LaunchArgumentHelper.CreateAdjustToAppDeepLink("abc12", "level", "3"));
        Assert.Equal("https://app.adjust.com/abc12?deeplink=com.example.game://?level=3&mode=hard",
            LaunchArgumentHelper.CreateAdjustToAppDeepLink("abc12", "level", "3", "mode", "hard"));
    }

    [Fact]
    public void Launch_arguments_come_from_the_intent_extras_and_the_bot_tester_needs_a_development_build()
    {
        using var scope = new LaunchTimerScope();

        // The scope starts with an empty launch intent, so there is neither an argument nor a link
        // to find yet.
        Assert.False(LaunchArgumentHelper.GetLaunchArgument(LaunchArgumentHelper.QaBotArgument));
        Assert.Null(LaunchArgumentHelper.GetAppLinkUrl());

        LaunchIntent.Data = App + "shop?level=3";
        // An argument counts as present by its key alone: the empty value here still gives true,
        // whereas "v", which occurs only as a value, gives false.
        LaunchIntent.SetExtra("startqabot", "");
        LaunchIntent.SetExtra("k", "v");

        Assert.Equal(App + "shop?level=3", LaunchArgumentHelper.GetAppLinkUrl());
        Assert.True(LaunchArgumentHelper.GetLaunchArgument("startqabot"));
        Assert.True(LaunchArgumentHelper.GetLaunchArgument("k"));
        Assert.False(LaunchArgumentHelper.GetLaunchArgument("v"));
        Assert.False(LaunchArgumentHelper.GetLaunchArgument(null!));
        Assert.False(LaunchArgumentHelper.IsQaBotRequested());

        // The startqabot extra was already in the intent when the answer was false, so this flag
        // alone turns it to true.
        LaunchArgumentHelper.DevelopmentLaunchArguments = true;
        Assert.True(LaunchArgumentHelper.IsQaBotRequested());
    }
}
