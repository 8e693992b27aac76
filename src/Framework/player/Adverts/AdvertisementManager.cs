using Framework.Core;
using Framework.Player;
using Framework.SaveManagement;

namespace Framework.Advertisement;

/// <summary>
/// The framework's rules around the game's ad network: a rewarded-video quota per interval, waiting for
/// an ad behind the "TransactionInProgress" screen, the touch lock while an ad plays, forcing a stuck ad
/// closed at the next touch, and one outcome per ad to the caller, the events and the tracking manager.
/// A saved game logic, created by the game-logic provider. Main thread only.
/// </summary>
public partial class AdvertisementManager : SaveObject, IGameLogic
{
    public const string LogId = "Ads";
    public const string FingerLockId = "AdvertisementManager";
    public const string LogIdRewarded = "RewardedVideo";
    public const string LogIdInterstitial = "Interstitial";
    public const string LogIdOfferWall = "OfferWall";
    public const string LogIdBanner = "Banner";
    public const string EventName_RewardedVideo = "RewardedVideo";
    public const string EventName_Interstitial = "Interstitial";
    public const string WaitingScreen = "TransactionInProgress";
    public const string RewardedTimerId = "RewardedVideos";
    public const string NoAdapterMessage = "No adapter linked to advertisement manager";
    internal const string NullAdapterMessage = "Null adapter set for advertisement manager. Manager won't initialize.";
    private const string TimerKey = "TimerRewardedVideo";
    private const string AvailableKey = "AvailableRewardedVideos";

    public enum BannerSize
    {
        AUTO = 0,
        SIZE_320x50 = 1,
        SIZE_728x90 = 2,
    }

    public enum BannerPosition
    {
        TOP = 0,
        BOTTOM = 1,
        TOP_LEFT = 2,
        TOP_RIGHT = 3,
        BOTTOM_LEFT = 4,
        BOTTOM_RIGHT = 5,
    }

    public delegate void OnAdvertisingVideoEnd(string placementId, AdVideoResult result, Dictionary<string, object?>? properties);

    public delegate void OnAdvertisingVideoResult(AdVideoResult result);

    public delegate bool OnOfferWallEnd(int credit, int totalCredit);

    private static OnAdvertisingVideoEnd? _onRewardedVideoEnd;
    private static OnAdvertisingVideoEnd? _onInterstitialVideoEnd;

    /// <summary>The game's consumer of offer-wall credit; true when it consumed the credit.</summary>
    public static OnOfferWallEnd? OnOfferWallCreditsReceived;

    /// <summary>Quota restored each time the interval timer completes.</summary>
    public int RewardedVideosPerInterval = 2;

    /// <summary>Length of the quota's interval in seconds, set by the game.</summary>
    public float RewardedVideosTimeInterval;

    /// <summary>Called after the quota has been restored.</summary>
    public Action? OnNewRewardedVideoAvailable;

    private IAdvertisementAdapter? adapter;
    private string? currentAdCategoryId;
    private OnAdvertisingVideoResult? onAdEnd;
    private int offerWallPendingCredits;
    private int offerWallTotalCredits;

    /// <summary>The manager registered with the game logics, or none.</summary>
    public static AdvertisementManager? Instance => FrameworkState.GameLogics?.GetLogic<AdvertisementManager>();

    /// <summary>Adverts are never switched off by the framework.</summary>
    public static bool Disabled
    {
        get => false;
        set { }
    }

    /// <summary>Every rewarded-video outcome.</summary>
    public static event OnAdvertisingVideoEnd OnRewardedVideoEnd
    {
        add => AtomicDelegate.Add(ref _onRewardedVideoEnd, value);
        remove => AtomicDelegate.Remove(ref _onRewardedVideoEnd, value);
    }

    /// <summary>Every interstitial outcome.</summary>
    public static event OnAdvertisingVideoEnd OnInterstitialVideoEnd
    {
        add => AtomicDelegate.Add(ref _onInterstitialVideoEnd, value);
        remove => AtomicDelegate.Remove(ref _onInterstitialVideoEnd, value);
    }

    /// <summary>The saved interval timer of the rewarded-video quota.</summary>
    public IIntervalTimer? TimerRewardedVideo
    {
        get => GetProperty(TimerKey) as IIntervalTimer;
        set => SetProperty(TimerKey, value);
    }

    /// <summary>Rewarded videos left in the current interval; may go below 0.</summary>
    public int AvailableRewardedVideos
    {
        get => GetProperty<int>(AvailableKey);
        set => SetProperty(AvailableKey, value);
    }

    public int OfferWallPendingCredit => offerWallPendingCredits;

    public int OfferWallTotalCredit => offerWallTotalCredits;

    public static OnAdvertisingVideoResult? ConvertCallback(Action<AdVideoResult>? callback) =>
        callback == null ? null : result => callback(result);

    public static OnOfferWallEnd? ConvertCallback(Func<int, int, bool>? callback) =>
        callback == null ? null : (credit, total) => callback(credit, total);

    public static bool IsRewardedVideoSuccess(AdVideoResult result) => result == AdVideoResult.Finished;

    public static bool IsInterstitialSuccess(AdVideoResult result) => result != AdVideoResult.Failed;

    /// <summary>
    /// Arms the interval timer: a saved timer is started again from its saved start date and keeps its
    /// saved length, so it completes at its saved end date; a new one starts now for the interval.
    /// </summary>
    public override void Initialize()
    {
        var timer = FromSave ? TimerRewardedVideo : null;
        if (timer != null)
        {
            timer.Completed = OnRewardedVideoTimerComplete;
            timer.Start(timer.StartDate, -1);
            return;
        }
        timer = PlayerServices.CreateTimer?.Invoke(RewardedTimerId);
        if (timer == null)
        {
            return;
        }
        TimerRewardedVideo = timer;
        timer.Completed = OnRewardedVideoTimerComplete;
        timer.Start(TrueClock.Instance.Now(), RewardedVideosTimeInterval);
    }

    public void OnDataUpdated()
    {
    }

    /// <summary>Binds the game's adapter; a further call first lets go of the adapter bound before, and binding the same one again changes nothing.</summary>
    public void SetAdapter(IAdvertisementAdapter? newAdapter)
    {
        if (newAdapter == null)
        {
            Log.TraceCategory(LogId, NullAdapterMessage);
            return;
        }
        if (ReferenceEquals(newAdapter, adapter))
        {
            return;
        }
        if (adapter != null)
        {
            adapter.OnRewardedVideoFinished -= OnRewardedVideoFinished;
            adapter.OnInterstitialFinished -= OnInterstitialFinished;
            adapter.OnOfferWallFinished -= OnOfferWallFinished;
            adapter.OnBannerShown -= OnBannerShown;
        }
        adapter = newAdapter;
        adapter.OnRewardedVideoFinished += OnRewardedVideoFinished;
        adapter.OnInterstitialFinished += OnInterstitialFinished;
        adapter.OnOfferWallFinished += OnOfferWallFinished;
        adapter.OnBannerShown += OnBannerShown;
        Log.TraceCategory(LogId, "Initialized");
    }

    public IAdvertisementAdapter? GetAdapter() => adapter;

    public bool AdapterExists() => adapter != null;

    public bool CanShowRewardedVideo() => true;

    public bool IsRewardedReady(string placementId) => adapter?.CanShowRewardedVideo(placementId) ?? false;

    public bool IsInterstitialReady(string placementId) => adapter?.CanShowInterstitial(placementId) ?? false;

    /// <summary>Releases one touch lock of the manager when one is held.</summary>
    public void ForceUnlockFinger()
    {
        if (PlayerServices.InputLocks.IsLockedById(FingerLockId))
        {
            PlayerServices.InputLocks.UnlockControl(FingerLockId);
        }
    }

    private void OnRewardedVideoTimerComplete()
    {
        AvailableRewardedVideos = RewardedVideosPerInterval;
        OnNewRewardedVideoAvailable?.Invoke();
    }

    private static void CloseWaitingScreen()
    {
        var screens = PlayerServices.Screens;
        if (screens != null && screens.IsOpened(WaitingScreen))
        {
            screens.CloseScreen(WaitingScreen);
        }
    }

    internal static void ResetForTests()
    {
        _onRewardedVideoEnd = null;
        _onInterstitialVideoEnd = null;
        OnOfferWallCreditsReceived = null;
    }
}
