using Framework;
using Framework.Online;
using Framework.Player;
using Tessaro.Framework.Tests.app;

namespace Tessaro.Framework.Tests.player;

/// <summary>
/// A fresh engine and framework for one test of the player services, with a capturing tracking service
/// installed and online access on, so the events the services send can be read back.
/// </summary>
internal sealed class PlayerScope : IDisposable
{
    public PlayerScope(bool online = true)
    {
        App = new AppScope();
        ResetPlayer();
        OnlineCore.OnlineEnabled = online;
        TrackingManager.Service = Tracking;
        Log.DebugLogEnabled = true;
    }

    public AppScope App { get; }

    public CapturingTrackingService Tracking { get; } = new();

    public Tessaro.Testing.HeadlessHost Host => App.Host;

    public List<string> LinesWith(string text) => App.LinesWith(text);

    /// <summary>Gives the localisation manager these rows, in English.</summary>
    public void UseTexts(params global::Framework.Data.LocalizedStringData[] rows)
    {
        global::Framework.Localization.LocalizationProviderGameManager.Instance.UpdateData(rows.ToList());
        global::Framework.Localization.LocalizationManager.ResetForTests();
    }

    public void Dispose()
    {
        global::Framework.Localization.LocalizationManager.ResetForTests();
        ResetPlayer();
        App.Dispose();
    }

    private static void ResetPlayer()
    {
        TrackingManager.Instance.ResetForTests();
        TrueClock.ResetForTests();
        PlayerServices.ResetForTests();
        QuilloryAndroidActivity.ResetForTests();
        QuilloryScreenRecorderAndroid.ResetForTests();
        AndroidBatteryInfo.ResetForTests();
    }
}

/// <summary>A tracking service that keeps what it is handed.</summary>
internal sealed class CapturingTrackingService : ITrackingService
{
    public List<TrackingEvent> Queued { get; } = new();

    public List<List<TrackingEvent>> Pushed { get; } = new();

    /// <summary>Runs inside every queue call, before the event is kept.</summary>
    public Action? OnQueue { get; set; }

    public void QueueEvent(TrackingEvent trackingEvent)
    {
        OnQueue?.Invoke();
        lock (Queued)
        {
            Queued.Add(trackingEvent);
        }
    }

    public void PushEvents(List<TrackingEvent> events) => Pushed.Add(events);

    /// <summary>The properties of the queued events of one kind.</summary>
    public List<string?> PropertiesOf(string kind) => Queued.Where(e => e.Kind == kind).Select(e => e.Properties).ToList();
}
