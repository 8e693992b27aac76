namespace Tessaro.Framework.Tests.Architecture;

/// <summary>
/// The framework's folders point one way: app → the subsystems → runtime → engine. The subsystems may use
/// each other, except for the ties named here; nothing uses app, and runtime uses no other folder.
/// </summary>
public class LayerTests
{
    private const string App = "app";
    private const string Runtime = "runtime";

    private static readonly string[] Subsystems = ["assets", "data", "save", "script", "ui", "online", "player", "media", "diagnostics"];

    /// <summary>Ties between subsystems that go against their order: the lower one owns an interface instead.</summary>
    private static readonly (string From, string To)[] ForbiddenBetweenSubsystems =
    [
        // Game data reads its files through the asset processors, so assets must not know game data.
        ("assets", "data"),
        // Scripts reach their window elements through interfaces of their own, which the window system implements.
        ("script", "ui"),
    ];

    private static readonly Lazy<IReadOnlyDictionary<(string From, string To), FolderDependencies.Tie>> Ties = new(() => FolderDependencies.ScanFramework().Ties);

    private static bool Allowed(string from, string to)
    {
        if (from == App)
        {
            return true;
        }
        if (from == Runtime || to == App)
        {
            return false;
        }
        return (to == Runtime || Subsystems.Contains(to)) && !ForbiddenBetweenSubsystems.Contains((from, to));
    }

    [Fact]
    public void Every_tie_between_folders_follows_the_layer_order()
    {
        List<string> against = Ties.Value
            .Where(tie => !Allowed(tie.Key.From, tie.Key.To))
            .Select(tie => $"{tie.Key.From} -> {tie.Key.To} ({tie.Value})")
            .Order(StringComparer.Ordinal)
            .ToList();

        Assert.Empty(against);
    }

    [Theory]
    [InlineData("app", "runtime")]
    [InlineData("app", "save")]
    [InlineData("save", "data")]
    [InlineData("ui", "runtime")]
    [InlineData("data", "assets")]
    public void The_scan_sees_the_ties_the_layers_are_built_on(string from, string to) =>
        Assert.True(Ties.Value.ContainsKey((from, to)), $"no tie {from} -> {to} was found: the scan reads nothing");

    [Theory]
    [InlineData("runtime", "save", false)]
    [InlineData("player", "app", false)]
    [InlineData("assets", "data", false)]
    [InlineData("script", "ui", false)]
    [InlineData("ui", "script", true)]
    [InlineData("save", "data", true)]
    [InlineData("app", "player", true)]
    [InlineData("online", "runtime", true)]
    public void The_rules_refuse_upward_ties(string from, string to, bool allowed) =>
        Assert.Equal(allowed, Allowed(from, to));
}
