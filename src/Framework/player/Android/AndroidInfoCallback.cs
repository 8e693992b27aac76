using Tessaro.Engine;

namespace Framework.Player;

/// <summary>
/// The device-information plug-in's callback. The plug-in calls it on its own thread; the game's handlers
/// are always run on the main thread.
/// </summary>
public sealed class AndroidInfoCallback : AndroidJavaProxy
{
    public const string InterfaceName = "com.quillory.tessaro.deviceinfo.IDeviceInfoCallback";

    public Action<string>? onGetAdvertisingIdComplete;

    public Action<string>? onGetAdvertisingIdFail;

    public AndroidInfoCallback()
        : base(InterfaceName)
    {
    }

    public void GetAdvertisingIdComplete(string advertisingId) =>
        Threadwick.QueueOnMainThread(() => onGetAdvertisingIdComplete?.Invoke(advertisingId));

    public void GetAdvertisingIdFail(string errorMessage) =>
        Threadwick.QueueOnMainThread(() => onGetAdvertisingIdFail?.Invoke(errorMessage));
}
