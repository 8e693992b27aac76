using Framework.Core;
using Framework.Helpers;

namespace Framework.Player;

/// <summary>
/// The remote-tuning service's front. Its plug-in would report the settings through
/// <see cref="OnInitializationEnd"/>; a subscriber to <see cref="Initialized"/> added later runs at once
/// with the kept settings text.
/// </summary>
public class LiveTuneHelper : Singleton<LiveTuneHelper>
{
    public static bool usePersistentCache = true;

    public static readonly string logId = "LiveTuneHelper";

    public OnceEvent<string> Initialized { get; private set; } = new();

    public void Initialize(object? defaultSettings)
    {
    }

    public void StartSnapshot(string name, long duration)
    {
    }

    public void StopSnapshot()
    {
    }

    public void SettingsOverridedByPlayer(bool value)
    {
    }

    internal void OnInitializationEnd(string settingsJson, bool isBaseLine, string segmentName)
    {
        Log.TraceCategory(logId, "settingsJson={0} isBaseLine={1} segmentName={2}", settingsJson, isBaseLine, segmentName);
        Initialized.TriggerEvent(settingsJson);
    }

    internal void ResetForTests() => Initialized = new OnceEvent<string>();
}
