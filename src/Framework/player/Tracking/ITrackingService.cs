namespace Framework.Player;

/// <summary>The online analytics service as the tracking manager hands it events.</summary>
public interface ITrackingService
{
    /// <summary>Stamps a missing creation time and appends the event to the service's upload buffer.</summary>
    void QueueEvent(TrackingEvent trackingEvent);

    /// <summary>Stamps missing creation times and starts the upload of the list at once.</summary>
    void PushEvents(List<TrackingEvent> events);
}
