using Framework.Advertisement;
using Framework.Player;

namespace Tessaro.Framework.Tests.player;

/// <summary>An ad network whose readiness a test sets and whose reports a test raises.</summary>
internal sealed class ScriptedAdAdapter : IAdvertisementAdapter
{
    public bool RewardedReady;
    public bool InterstitialReady;
    /// <summary>
    /// Starts true, unlike the two video flags, so a test has to switch it off to see a refusal.
    /// </summary>
    public bool OfferWallReady = true;
    /// <summary>
    /// Counts interstitial and rewarded questions together; offer wall and banner questions are not
    /// counted.
    /// </summary>
    public int ReadinessAsked;
    public readonly List<string> Calls = new();

    public event OnAdVideoFinished? OnInterstitialFinished;

    public event OnAdVideoFinished? OnRewardedVideoFinished;

    public event OnOfferWallFinished? OnOfferWallFinished;

    public event OnBannerShownDelegate? OnBannerShown;

    public bool CanShowInterstitial(string placementId)
    {
        ReadinessAsked++;
        return InterstitialReady;
    }

    public void ShowInterstitial(string placementId) => Calls.Add("ShowInterstitial " + placementId);

    public bool CanShowRewardedVideo(string placementId)
    {
        ReadinessAsked++;
        return RewardedReady;
    }

    public void ShowRewardedVideo(string placementId) => Calls.Add("ShowRewardedVideo " + placementId);

    public bool CanShowOfferWall(string placementId) => OfferWallReady;

    public void ShowOfferWall(string placementId) => Calls.Add("ShowOfferWall " + placementId);

    public bool CanShowBanner() => true;

    public void PreloadBanner(AdvertisementManager.BannerSize size, AdvertisementManager.BannerPosition position) => Calls.Add("PreloadBanner");

    public void ShowBanner(AdvertisementManager.BannerSize size, AdvertisementManager.BannerPosition position) => Calls.Add("ShowBanner");

    public void HideBanner() => Calls.Add("HideBanner");

    /// <summary>
    /// Builds a new dictionary on each call, so a receiver that adds keys does not affect later
    /// calls.
    /// </summary>
    public Dictionary<string, object?> CreateCallbackPropertiesNotReady() => new() { ["reason"] = "not ready" };

    public void ForceCloseAd() => Calls.Add("ForceCloseAd");

    /// <summary>
    /// Raising a report with no subscriber does nothing, which lets a test finish an ad on an
    /// adapter that the manager has let go.
    /// </summary>
    public void FinishRewarded(AdVideoResult result, Dictionary<string, object?>? properties = null) => OnRewardedVideoFinished?.Invoke(result, properties);

    public void FinishInterstitial(AdVideoResult result) => OnInterstitialFinished?.Invoke(result, null);

    public void FinishOfferWall(bool success, int credit, int total) => OnOfferWallFinished?.Invoke(success, credit, total);

    public void ShowBannerReport() => OnBannerShown?.Invoke();
}

/// <summary>The window system's screens as a record of what was opened and closed.</summary>
internal sealed class RecordingScreens : IPlayerScreens
{
    public readonly List<string> Open = new();
    public readonly List<string> Log = new();

    public bool AddScreen(string name, int layer)
    {
        Open.Add(name);
        Log.Add("open " + name + " " + layer);
        return true;
    }

    public bool SwitchScreen(string name, int layer) => AddScreen(name, layer);

    public bool IsOpened(string name) => Open.Contains(name);

    public void CloseScreen(string name)
    {
        // Removes one entry only, so a screen opened twice stays open after one close. The close
        // is logged even if the screen was not open.
        Open.Remove(name);
        Log.Add("close " + name);
    }
}
