using Framework.Online;
using Framework.Online.Tracking;

namespace Framework.Player;

/// <summary>The online services' analytics upload as the tracking manager's service; nothing is sent while it is not there.</summary>
public sealed class OnlineTracking : ITrackingService
{
    public static readonly OnlineTracking Shared = new();

    public static bool Available => ServiceComponent<TrackingService>.Available;

    public void QueueEvent(TrackingEvent trackingEvent) => TrackingService.Instance?.QueueEvent(ToEvent(trackingEvent));

    public void PushEvents(List<TrackingEvent> events) => TrackingService.Instance?.PushEvents(events.Select(ToEvent).ToList());

    private static Event ToEvent(TrackingEvent e) => new() { Kind = e.Kind, CreationTime = e.CreationTime, Properties = e.Properties };
}
