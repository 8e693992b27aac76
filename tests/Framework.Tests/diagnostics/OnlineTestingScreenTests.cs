/*
 * Runs the online testing screen inside a DebugScope. Adding the component brings up the asset,
 * updater and patch singletons, and a click on its button replaces the sample text with the result
 * of the profanity check. With the scope's developer flag off, the same screen shows no button.
 */
using Framework.AssetManagement;
using Framework.Core;
using Framework.SocialManagement;
using Online.Testing;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.diagnostics;

public class OnlineTestingScreenTests
{
    [Fact]
    public void The_screen_brings_up_what_it_needs_and_checks_the_text_it_holds()
    {
        using var scope = new DebugScope();
        var holder = new SceneObject("online test");
        OnlineTestingGUI screen = holder.AddComponent<OnlineTestingGUI>();

        Assert.NotNull(AssetManager.Instance);
        Assert.Same(holder, SystemUpdater.Updater!.SceneObject);
        Assert.NotNull(PatchManager.Instance);
        Assert.Equal(OnlineTestingGUI.SampleText, screen.profanityServerResponse);

        // One frame passes before the click and another after it, so the response is read once the
        // screen has run again.
        scope.Host.Step();
        scope.Click("CheckProfanity");
        scope.Host.Step();

        Assert.Equal(ProfanityManager.CheckText(OnlineTestingGUI.SampleText, string.Empty).ToString(), screen.profanityServerResponse);
        // Math.Min keeps the slice in range when the response is shorter than eight characters.
        Assert.NotNull(DebugScope.Find(screen.profanityServerResponse[..Math.Min(8, screen.profanityServerResponse.Length)]));
    }

    [Fact]
    public void Without_the_developer_tools_the_screen_draws_nothing()
    {
        using var scope = new DebugScope(developer: false);
        _ = new SceneObject("online test").AddComponent<OnlineTestingGUI>();
        scope.Host.Step();

        Assert.Null(DebugScope.Find("CheckProfanity"));
    }
}
