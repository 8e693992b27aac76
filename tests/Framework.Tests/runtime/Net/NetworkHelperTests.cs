/*
 * Checks that NetworkHelper reports changes of AppInfo.InternetReachability as events when it
 * polls. RuntimeHost.Step advances simulated frames of 0.1 seconds, and the handlers attached in
 * the constructor write event names to a list, so both the moment and the order of events can be
 * compared. The first poll comes about one second after the helper is created.
 */
using Framework.Net;
using Tessaro.Engine;
using Tessaro.Framework.Tests.runtime.Support;

namespace Tessaro.Framework.Tests.runtime.Net;

public sealed class NetworkHelperTests : IDisposable
{
    private readonly RuntimeHost runtime = new();
    private readonly List<string> events = [];

    public NetworkHelperTests()
    {
        // Current is static, so it is reset before the handlers are attached; otherwise they could
        // sit on an instance left by an earlier test. The runtime field is initialised before this
        // body runs.
        NetworkHelper.ResetForTests();
        NetworkHelper.Current.ConnectivityChanged += (_, _) => events.Add("changed");
        NetworkHelper.Current.NetworkReachable += (_, _) => events.Add("reachable");
        NetworkHelper.Current.NetworkLost += (_, _) => events.Add("lost");
    }

    public void Dispose() => runtime.Dispose();

    [Fact]
    public void Switching_to_carrier_raises_changed_then_reachable_at_the_next_poll()
    {
        AppInfo.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        // Half a second passes without a poll. Six more steps reach 1.1 seconds and cross the
        // first one, and the later three seconds must not repeat the events.
        runtime.Step(5, 0.1f);
        Assert.Empty(events);
        runtime.Step(6, 0.1f);
        Assert.Equal(["changed", "reachable"], events);
        Assert.True(NetworkHelper.Current.IsCarrierReachable.Status);
        Assert.True(NetworkHelper.Current.IsLocalAreaReachable.HasSwitchOff);
        runtime.Step(30, 0.1f);
        Assert.Equal(["changed", "reachable"], events);
    }

    [Fact]
    public void Losing_all_connectivity_raises_changed_then_lost()
    {
        AppInfo.InternetReachability = NetworkReachability.NotReachable;
        runtime.Step(12, 0.1f);
        Assert.Equal(["changed", "lost"], events);
        Assert.False(NetworkHelper.Current.IsNetworkDeviceOn);
    }

    /// <summary>
    /// Only the states seen at polls count. The loss lasts from 0.2 to 0.4 seconds, entirely before
    /// the first poll.
    /// </summary>
    [Fact]
    public void A_change_reverted_between_polls_raises_nothing()
    {
        runtime.Step(2, 0.1f);
        AppInfo.InternetReachability = NetworkReachability.NotReachable;
        runtime.Step(2, 0.1f);
        AppInfo.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        runtime.Step(30, 0.1f);
        Assert.Empty(events);
    }

    [Fact]
    public void Tick_applies_from_the_wait_after_the_current_one()
    {
        NetworkHelper.Current.Tick = 5;
        // The wait started at construction still lasts one second.
        AppInfo.InternetReachability = NetworkReachability.NotReachable;
        runtime.Step(12, 0.1f);
        Assert.Equal(["changed", "lost"], events);
        AppInfo.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The first poll at about 1 second starts a wait of 5 seconds. At 5.2 seconds nothing new
        // has happened; the next 12 steps reach 6.4 and pass the second poll at about 6.
        runtime.Step(40, 0.1f);
        Assert.Equal(2, events.Count);
        runtime.Step(12, 0.1f);
        Assert.Equal(["changed", "lost", "changed", "reachable"], events);
    }
}
