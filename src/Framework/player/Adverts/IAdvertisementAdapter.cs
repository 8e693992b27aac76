namespace Framework.Advertisement;

/// <summary>
/// The game's bridge to its ad network. The adapter raises its reports on the main thread.
/// </summary>
public interface IAdvertisementAdapter
{
    bool CanShowInterstitial(string placementId);

    /// <summary>The outcome comes by <see cref="OnInterstitialFinished"/>.</summary>
    void ShowInterstitial(string placementId);

    bool CanShowRewardedVideo(string placementId);

    /// <summary>The outcome comes by <see cref="OnRewardedVideoFinished"/>.</summary>
    void ShowRewardedVideo(string placementId);

    bool CanShowOfferWall(string placementId);

    /// <summary>The outcome comes by <see cref="OnOfferWallFinished"/>.</summary>
    void ShowOfferWall(string placementId);

    bool CanShowBanner();

    void PreloadBanner(AdvertisementManager.BannerSize size, AdvertisementManager.BannerPosition position);

    void ShowBanner(AdvertisementManager.BannerSize size, AdvertisementManager.BannerPosition position);

    void HideBanner();

    /// <summary>Properties that describe an ad that is not available.</summary>
    Dictionary<string, object?> CreateCallbackPropertiesNotReady();

    /// <summary>Closes the ad on screen.</summary>
    void ForceCloseAd();

    event OnAdVideoFinished OnInterstitialFinished;

    event OnAdVideoFinished OnRewardedVideoFinished;

    event OnOfferWallFinished OnOfferWallFinished;

    event OnBannerShownDelegate OnBannerShown;
}
