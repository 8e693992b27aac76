using QuilScript;
using Tessaro.Engine;

namespace Framework.Player;

// Entry points of outside analytics, attribution and push services. None of these services is part of
// this build: each keeps its arguments and does nothing, so callers can invoke them at their moments.
public partial class TrackingManager
{
    public const string NotAvailable = "Not available";

    /// <summary>How long the crash-report id waits for the analytics id, in seconds of real time since start-up.</summary>
    public const float AmplitudeIdWait = 15f;

    public static string GetAmplitudeId() => string.Empty;

    public static string GetAmplitudeVersion() => NotAvailable;

    public static string GetAdjustVersion() => NotAvailable;

    public void InitAdjust(SceneObject? root)
    {
    }

    public void InitTenjin()
    {
    }

    public void OnResumeTenjin()
    {
    }

    public void DeferredDeeplinkCallback(Dictionary<string, string>? data)
    {
    }

    /// <summary>Waits (0.1 s at a time, at most 15 s after start-up) for the analytics id, then gives it to the crash reports' context.</summary>
    public void SetAmplitudeIDToFabric()
    {
        if (string.IsNullOrEmpty(GetAmplitudeId()) && EngineTime.RealtimeSinceStartup < AmplitudeIdWait)
        {
            ScriptUtils.CallDelayed(0.1f, SetAmplitudeIDToFabric);
            return;
        }
        Log.AddContextProp("AmplitudeID", GetAmplitudeId());
    }

    private void InitAmplitude()
    {
    }

    private void StartAmplitudeSession()
    {
    }

    private void EndAmplitudeSession()
    {
    }

    private void LogAmplitudeEvent(string kind, IDictionary<string, object?>? properties = null)
    {
    }

    private void LogAmplitudeRevenue(string productId, int quantity, double price, string? transactionDetails, string currencyCode,
        string? revenueType, IDictionary<string, object?>? eventProperties)
    {
    }

    private void LogAdjustRevenue(double price, string currencyCode)
    {
    }

    private void LogPushwooshRevenue(string productId, double price, string currencyIsoCode)
    {
    }

    private void LogTenjinRevenue(string productId, double price, string currencyIsoCode, string? transactionDetails)
    {
    }
}
