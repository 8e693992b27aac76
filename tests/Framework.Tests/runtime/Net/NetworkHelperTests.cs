using Framework.Net;
using Tessaro.Engine;
using Tessaro.Framework.Tests.runtime.Support;

namespace Tessaro.Framework.Tests.runtime.Net;

public class NetworkHelperTests
{
    private static (RuntimeHost Runtime, List<string> Events) Start()
    {
        var runtime = new RuntimeHost();
        NetworkHelper.ResetForTests();
        var events = new List<string>();
        NetworkHelper.Current.ConnectivityChanged += (sender, _) => events.Add("changed");
        NetworkHelper.Current.NetworkReachable += (_, _) => events.Add("reachable");
        NetworkHelper.Current.NetworkLost += (_, _) => events.Add("lost");
        return (runtime, events);
    }

    [Fact]
    public void SwitchingToCarrier_RaisesChangedThenReachable_AtTheNextPoll()
    {
        var (runtime, events) = Start();
        using (runtime)
        {
            AppInfo.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
            runtime.Step(5, 0.1f);
            Assert.Empty(events);
            runtime.Step(6, 0.1f);
            Assert.Equal(["changed", "reachable"], events);
            Assert.True(NetworkHelper.Current.IsCarrierReachable.Status);
            Assert.True(NetworkHelper.Current.IsLocalAreaReachable.HasSwitchOff);
            runtime.Step(30, 0.1f);
            Assert.Equal(["changed", "reachable"], events);
        }
    }

    [Fact]
    public void LosingAllConnectivity_RaisesChangedThenLost()
    {
        var (runtime, events) = Start();
        using (runtime)
        {
            AppInfo.InternetReachability = NetworkReachability.NotReachable;
            runtime.Step(12, 0.1f);
            Assert.Equal(["changed", "lost"], events);
            Assert.False(NetworkHelper.Current.IsNetworkDeviceOn);
        }
    }

    [Fact]
    public void AChangeRevertedBetweenPolls_RaisesNothing()
    {
        var (runtime, events) = Start();
        using (runtime)
        {
            runtime.Step(2, 0.1f);
            AppInfo.InternetReachability = NetworkReachability.NotReachable;
            runtime.Step(2, 0.1f);
            AppInfo.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
            runtime.Step(30, 0.1f);
            Assert.Empty(events);
        }
    }

    [Fact]
    public void Tick_AppliesFromTheWaitAfterTheCurrentOne()
    {
        var (runtime, events) = Start();
        using (runtime)
        {
            NetworkHelper.Current.Tick = 5;
            // The wait started at construction still lasts one second.
            AppInfo.InternetReachability = NetworkReachability.NotReachable;
            runtime.Step(12, 0.1f);
            Assert.Equal(["changed", "lost"], events);
            AppInfo.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
            runtime.Step(40, 0.1f);
            Assert.Equal(2, events.Count);
            runtime.Step(12, 0.1f);
            Assert.Equal(["changed", "lost", "changed", "reachable"], events);
        }
    }
}
