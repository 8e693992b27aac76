namespace Framework.Advertisement;

/// <summary>How a rewarded video or an interstitial ended.</summary>
public enum AdVideoResult
{
    Finished = 0,
    Skipped = 1,
    Failed = 2,
}

/// <summary>An adapter's report that a video ended, with the network's properties (may be none).</summary>
public delegate void OnAdVideoFinished(AdVideoResult result, Dictionary<string, object?>? properties);

/// <summary>An adapter's report that the offer wall closed, with the credit earned and the total credit.</summary>
public delegate void OnOfferWallFinished(bool success, int credit, int totalCredit);

/// <summary>An adapter's report that a banner is shown.</summary>
public delegate void OnBannerShownDelegate();
