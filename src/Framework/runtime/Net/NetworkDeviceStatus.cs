namespace Framework.Net;

/// <summary>The last two answers of one connection probe.</summary>
public sealed class NetworkDeviceStatus
{
    private readonly Func<bool> _update;

    /// <summary>Probes once: both answers start with the current one.</summary>
    public NetworkDeviceStatus(Func<bool> update)
    {
        _update = update;
        Status = PreviousStatus = update();
    }

    public bool Status { get; set; }

    public bool PreviousStatus { get; set; }

    public bool HasSwitchOn => Status && !PreviousStatus;

    public bool HasSwitchOff => !Status && PreviousStatus;

    public bool HasChanged => Status != PreviousStatus;

    public void Update()
    {
        PreviousStatus = Status;
        Status = _update();
    }
}
