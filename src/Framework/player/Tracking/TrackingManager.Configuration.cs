/*
 * Loads the tracking priorities that IsEventBlocked compares. ReadConfiguration is both the first
 * load, called by the constructor, and the handler of the configuration's Updated event, so each
 * update runs the same path again.
 */
using Framework.Helpers;

namespace Framework.Player;

public partial class TrackingManager
{
    private IOnlineConfiguration? _configuration;

    /// <summary>
    /// Reads the priorities of "system/tracking" from the online configuration and follows its updates.
    /// Keys that are missing leave their setting as it was.
    /// </summary>
    internal void ReadConfiguration()
    {
        var configuration = PlayerServices.OnlineConfiguration;
        // Subscribes only when the configuration object changes; without this test each update
        // would add another subscription.
        if (!ReferenceEquals(configuration, _configuration))
        {
            if (_configuration != null)
            {
                _configuration.Updated -= ReadConfiguration;
            }
            _configuration = configuration;
            if (configuration != null)
            {
                configuration.Updated += ReadConfiguration;
            }
        }
        var tree = configuration?.GetOnlineConfigDictionary<object>(ConfigurationPath);
        // The subscription is already in place, so settings that are absent now can still arrive
        // with a later update.
        if (tree == null)
        {
            return;
        }
        var priorities = ContainerHelper.GetFriendlyPathDictionary<int>(tree, "eventPriorities");
        if (priorities != null)
        {
            eventPriorities = priorities;
        }
        var defaultPriority = 0;
        if (tree.ContainsKey("defaultEventPriority") && ContainerHelper.TryGetFriendlyPathValue(tree, "defaultEventPriority", ref defaultPriority))
        {
            defaultEventPriority = (EventPriority)defaultPriority;
        }
        var playerPriority = 0;
        if (tree.ContainsKey("defaultPlayerPriority") && ContainerHelper.TryGetFriendlyPathValue(tree, "defaultPlayerPriority", ref playerPriority))
        {
            // The number is cast without a range check and compared as an integer: level 100
            // blocks an event of priority 300, since 100 < 300.
            defaultEventAttribution = (EventAttribution)playerPriority;
        }
    }
}
