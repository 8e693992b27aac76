namespace Framework.Player;

/// <summary>One analytics event: its kind, when it happened (stamped by the service when missing) and its properties as JSON text.</summary>
public sealed class TrackingEvent
{
    public string Kind { get; set; } = string.Empty;

    public DateTime? CreationTime { get; set; }

    public string? Properties { get; set; }
}
