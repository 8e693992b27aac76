using System.Collections;
using Tessaro.Engine;

namespace Framework.Net;

/// <summary>
/// Watches the engine's internet reachability, polled once per <see cref="Tick"/> seconds by a routine on
/// the main-thread dispatcher, and raises <see cref="ConnectivityChanged"/> followed by
/// <see cref="NetworkReachable"/> or <see cref="NetworkLost"/> when it changes. The first use of the class
/// creates the shared instance and starts the polling; main thread only.
/// </summary>
public sealed class NetworkHelper
{
    public const float WaitTime = 1;

    private static NetworkHelper? _current;

    private readonly NetworkDeviceStatus _localDevice;
    private readonly NetworkDeviceStatus _carrierDevice;
    private float _tick;
    private WaitForSeconds _wait;

    private NetworkHelper()
    {
        _localDevice = new NetworkDeviceStatus(() => AppInfo.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork);
        _carrierDevice = new NetworkDeviceStatus(() => AppInfo.InternetReachability == NetworkReachability.ReachableViaCarrierDataNetwork);
        _tick = WaitTime;
        _wait = new WaitForSeconds(_tick);
        Threadwick? host = Threadwick.Current;
        if (host != null)
        {
            host.StartRoutine(Poll());
        }
    }

    public static NetworkHelper Current => _current ??= new NetworkHelper();

    public event EventHandler? ConnectivityChanged;

    public event EventHandler? NetworkLost;

    public event EventHandler? NetworkReachable;

    /// <summary>Seconds between polls; a new value applies from the wait after the current one.</summary>
    public float Tick
    {
        get => _tick;
        set
        {
            _tick = value;
            _wait = new WaitForSeconds(value);
        }
    }

    public bool IsNetworkDeviceOn => _localDevice.Status || _carrierDevice.Status;

    public NetworkDeviceStatus IsLocalAreaReachable => _localDevice;

    public NetworkDeviceStatus IsCarrierReachable => _carrierDevice;

    public void OnConnectivityChanged()
    {
        ConnectivityChanged?.Invoke(this, EventArgs.Empty);
        if (_localDevice.HasSwitchOn || _carrierDevice.HasSwitchOn)
        {
            NetworkReachable?.Invoke(this, EventArgs.Empty);
        }
        else
        {
            NetworkLost?.Invoke(this, EventArgs.Empty);
        }
    }

    private IEnumerator Poll()
    {
        while (true)
        {
            _localDevice.Update();
            _carrierDevice.Update();
            if (_localDevice.HasChanged || _carrierDevice.HasChanged)
            {
                OnConnectivityChanged();
            }
            yield return _wait;
        }
    }

    /// <summary>A fresh instance on the current dispatcher (the engine is reset between tests).</summary>
    internal static void ResetForTests() => _current = null;
}
