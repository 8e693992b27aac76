/*
 * Shows rewarded videos and interstitials through one shared path, with VideoKind carrying the
 * differences. ShowVideo either shows the ad at once, waits for it behind a screen, or gives up;
 * these lead to OnAvailable or OnNotAvailable. After OnAvailable, the ending comes through
 * OnVideoFinished, from the adapter's report or from the forced ending. The touch lock taken in
 * ShowVideo is released in both endings, and the caller's callback waits in onAdEnd while the ad
 * runs.
 */
using Framework.Player;
using QuilScript;
using Tessaro.Engine;

namespace Framework.Advertisement;

public partial class AdvertisementManager
{
    /// <summary>Seconds between two readiness polls while waiting for an ad.</summary>
    public const float ReadinessPollInterval = 0.5f;

    // What differs between the two kinds of video; the steps are shared.
    private sealed record VideoKind(string Prefix, string LogCategory, string EventName, bool UsesQuota, AdVideoResult ForcedResult);

    /// <summary>
    /// A forced ending counts as Finished here, so a player whose rewarded video got stuck is
    /// treated as having watched it; a stuck interstitial ends as Failed.
    /// </summary>
    private static readonly VideoKind Rewarded = new("ShowRewardedVideo", LogIdRewarded, EventName_RewardedVideo, true, AdVideoResult.Finished);
    private static readonly VideoKind Interstitial = new("ShowInterstitial", LogIdInterstitial, EventName_Interstitial, false, AdVideoResult.Failed);

    /// <summary>
    /// Shows a rewarded video of the placement: at once when it is ready; otherwise, with a positive
    /// timeout and internet reachability, behind the waiting screen until it is ready or the time is out.
    /// <paramref name="onEnd"/> receives the result once.
    /// </summary>
    public void ShowRewardedVideo(string placementId, OnAdvertisingVideoResult? onEnd, float timeout) =>
        ShowVideo(Rewarded, placementId, onEnd, timeout);

    public void ShowInterstitial(string placementId, OnAdvertisingVideoResult? onEnd, float timeout) =>
        ShowVideo(Interstitial, placementId, onEnd, timeout);

    private void ShowVideo(VideoKind kind, string placementId, OnAdvertisingVideoResult? onEnd, float timeout)
    {
        Log.TraceCategory(LogId, kind.Prefix + ": placementId=" + placementId + " timeout=" + timeout);
        if (adapter != null)
        {
            Log.TraceCategory(LogId, kind.Prefix + ": Testing if ad availability and ready...");
            if (IsReady(kind, placementId))
            {
                Log.TraceCategory(LogId, kind.Prefix + ": Is ready !");
                PlayerServices.InputLocks.LockControl(FingerLockId);
                OnAvailable(kind, placementId, onEnd);
                return;
            }
            Log.TraceCategory(LogId, kind.Prefix + ": Not ready !");
            // A zero or negative timeout means no waiting, so an ad that is not ready fails at
            // once.
            if (timeout > 0 && AppInfo.InternetReachability != NetworkReachability.NotReachable)
            {
                Log.TraceCategory(LogId, kind.Prefix + ": Waiting for ad to be ready (timeout=" + timeout + ") !");
                // The lock covers the wait as well as the ad; OnAvailable does not lock again, and
                // OnNotAvailable releases it when the time runs out.
                PlayerServices.InputLocks.LockControl(FingerLockId);
                PlayerServices.Screens?.AddScreen(WaitingScreen, 0);
                ScriptUtils.WaitWithTimeout(ReadinessPollInterval, timeout, () => IsReady(kind, placementId),
                    () => OnAvailable(kind, placementId, onEnd), () => OnNotAvailable(kind, placementId, onEnd));
                return;
            }
        }
        // Reached without an adapter, or when the ad is not ready and waiting is ruled out; the
        // callback then runs before ShowVideo returns.
        OnNotAvailable(kind, placementId, onEnd);
    }

    private bool IsReady(VideoKind kind, string placementId) =>
        kind.UsesQuota ? IsRewardedReady(placementId) : IsInterstitialReady(placementId);

    private void OnAvailable(VideoKind kind, string placementId, OnAdvertisingVideoResult? onEnd)
    {
        var step = kind.UsesQuota ? "OnRewardedAvailable" : "OnInterstitialAvailable";
        Log.TraceCategory(LogId, step + ": Showing ad now");
        if (kind.UsesQuota)
        {
            // The quota is spent when the video is shown, so one that is later skipped or fails
            // still counts.
            AvailableRewardedVideos--;
            var timer = TimerRewardedVideo;
            // Only a finished timer is started, so further videos do not push back a running
            // interval. With 3 videos per interval, the first takes the count from 3 to 2 and
            // starts the timer; the second takes it to 1 and leaves the timer alone.
            if (timer != null && timer.IsFinished() && AvailableRewardedVideos < RewardedVideosPerInterval)
            {
                timer.Start(TrueClock.Instance.Now(), RewardedVideosTimeInterval);
            }
        }
        currentAdCategoryId = placementId;
        // The callback, the placement and the watchdog are set before the adapter is called,
        // because an end reported during that call needs all three in place.
        onAdEnd = onEnd;
        StartAdClosedSecurity(() => OnVideoFinished(kind, kind.ForcedResult, null));
        CloseWaitingScreen();
        if (kind.UsesQuota)
        {
            adapter!.ShowRewardedVideo(placementId);
        }
        else
        {
            adapter!.ShowInterstitial(placementId);
        }
    }

    private void OnNotAvailable(VideoKind kind, string placementId, OnAdvertisingVideoResult? onEnd)
    {
        var step = kind.UsesQuota ? "OnRewardedNotAvailable" : "OnInterstitialNotAvailable";
        Log.TraceCategory(LogId, step + ": Cannot show ad now");
        Log.TraceCategory(kind.LogCategory, "Not available");
        ForceUnlockFinger();
        CloseWaitingScreen();
        // Stays null without an adapter, so handlers and tracking must accept missing properties.
        var properties = adapter?.CreateCallbackPropertiesNotReady();
        EndEvent(kind)?.Invoke(placementId, AdVideoResult.Failed, properties);
        TrackingManager.Instance.LogEvent(kind.EventName, properties);
        // Called directly and not through onAdEnd, so a refused request leaves the callback stored
        // for another ad untouched.
        onEnd?.Invoke(AdVideoResult.Failed);
    }

    private void OnRewardedVideoFinished(AdVideoResult result, Dictionary<string, object?>? properties) =>
        OnVideoFinished(Rewarded, result, properties);

    private void OnInterstitialFinished(AdVideoResult result, Dictionary<string, object?>? properties) =>
        OnVideoFinished(Interstitial, result, properties);

    // The adapter's report or the forced end. Handlers see the properties before "id" is added; the
    // caller's callback is cleared before it runs, so a repeated report does not call it twice.
    private void OnVideoFinished(VideoKind kind, AdVideoResult result, Dictionary<string, object?>? properties)
    {
        Log.TraceCategory(kind.LogCategory, "Finished with Result: {0}", result);
        ForceUnlockFinger();
        // Stopped before any handler runs, so a handler that starts another ad does not have its
        // new watchdog cleared here.
        StopAdClosedSecurity();
        EndEvent(kind)?.Invoke(currentAdCategoryId ?? string.Empty, result, properties);
        // A forced ending passes null properties, so its tracking event carries no "id".
        if (properties != null)
        {
            properties["id"] = currentAdCategoryId;
        }
        TrackingManager.Instance.LogEvent(kind.EventName, properties);
        var callback = onAdEnd;
        if (callback != null)
        {
            // Clearing first also lets the callback start another ad: the callback stored for that
            // one is not wiped afterwards.
            onAdEnd = null;
            callback(result);
        }
    }

    /// <summary>
    /// The handler is looked up when an ad ends, so one that subscribes while the ad is running is
    /// still called.
    /// </summary>
    private static OnAdvertisingVideoEnd? EndEvent(VideoKind kind) => kind.UsesQuota ? _onRewardedVideoEnd : _onInterstitialVideoEnd;
}
