using Framework.Player;

namespace Framework.Core;

/// <summary>Sends the patch system's analytics events (patching started, finished, failed) through the tracking manager.</summary>
internal static class PatchTracking
{
    public static void Send(string eventName, IReadOnlyDictionary<string, object?> properties) =>
        TrackingManager.Instance.LogEvent(eventName, new Dictionary<string, object?>(properties, StringComparer.Ordinal));
}
