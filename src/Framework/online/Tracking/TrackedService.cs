using System.Text.Json;
using System.Text.Json.Serialization;
using Tessaro.Engine;

namespace Framework.Online.Tracking;

/// <summary>Base of the online services that report their own operations as analytics events.</summary>
public abstract class TrackedService<T> : ServiceComponent<T>
    where T : TrackedService<T>
{
    private static readonly JsonSerializerOptions PropertiesJson = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        ReferenceHandler = ReferenceHandler.IgnoreCycles,
        IncludeFields = true,
    };

    private TrackingService? _tracking;

    public override void InitComponent(T instance)
    {
        base.InitComponent(instance);
        _tracking = GetComponent<TrackingService>();
    }

    /// <summary>A new event of the kind, its properties written as JSON text by the JSON writer.</summary>
    public static Event MakeEvent(string kind, IReadOnlyDictionary<string, object?>? properties) => new()
    {
        Kind = kind,
        CreationTime = TrackingService.CurrentEventTime(),
        Properties = properties is null ? null : JsonSerializer.Serialize(properties, PropertiesJson),
    };

    /// <summary>Hands the event to the tracking service of this object; without one the event is dropped with a warning.</summary>
    public void QueueEvent(Event e)
    {
        if (_tracking is null || !_tracking)
        {
            EngineLog.Log(LogType.Warning, "[Online] No tracking service for the event " + e.Kind, this);
            return;
        }

        _tracking.QueueEvent(e);
    }

    protected void QueueEvent(string kind, string name, object? value) =>
        QueueEvent(MakeEvent(kind, new Dictionary<string, object?> { [name] = value }));
}
