/*
 * Checks that an event sent by the patch manager through PatchTracking.Send reaches the tracking
 * service with its properties.
 */
using Framework.AssetManagement;
using Framework.AssetManagement.Patch;
using Framework.Core;
using Tessaro.Framework.Tests.player;

namespace Tessaro.Framework.Tests.app;

public class PatchTrackingTests
{
    [Fact]
    public void A_patch_event_reaches_the_tracking_service_with_its_properties_after_the_manager_clears_them()
    {
        using var scope = new PlayerScope();
        var patch = PatchManager.Instantiate();
        patch.Tracker = PatchTracking.Send;
        var operation = new PatchOperation(new PackageInfo(new Uri("https://bucket.test/game/"), "base"));

        patch.SendToTracker("PatchingStarted", operation);

        // This is read after SendToTracker has returned, so a tracker that kept a reference to the
        // cleared properties would show nothing here.
        string? properties = Assert.Single(scope.Tracking.PropertiesOf("PatchingStarted"));
        Assert.Contains("\"Status\":", properties);
        Assert.Contains("\"AppVersion\":", properties);
    }
}
