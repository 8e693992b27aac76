/*
 * Runs the offer wall and forwards banner calls to the adapter. ShowOfferWall locks touch and
 * opens the wall; OnOfferWallFinished releases the lock, adds the credit to a pending amount and
 * offers that amount to the game's consumer. Banner calls take no lock, and without an adapter
 * they are only traced.
 */
using Framework.Player;

namespace Framework.Advertisement;

public partial class AdvertisementManager
{
    /// <summary>Shows the offer wall; the touch lock is held until the adapter reports its end.</summary>
    public void ShowOfferWall(string placementId)
    {
        if (adapter == null)
        {
            Log.TraceCategory(LogIdOfferWall, NoAdapterMessage);
            return;
        }
        currentAdCategoryId = placementId;
        if (adapter.CanShowOfferWall(placementId))
        {
            // Locked before the adapter is called, so that a report arriving during the call finds
            // a lock to release.
            PlayerServices.InputLocks.LockControl(FingerLockId);
            adapter.ShowOfferWall(placementId);
        }
        else
        {
            Log.TraceCategory(LogIdOfferWall, "Not available");
            OnOfferWallFinished(false, 0, 0);
        }
    }

    /// <summary>The adapter's report: credit accumulates until the game's consumer accepts it.</summary>
    public void OnOfferWallFinished(bool success, int credit, int totalCredit)
    {
        if (success)
        {
            offerWallPendingCredits += credit;
            // The total is replaced by the adapter's figure, while the pending credit above is
            // added up.
            offerWallTotalCredits = totalCredit;
        }
        ForceUnlockFinger();
        var consumer = OnOfferWallCreditsReceived;
        // With 20 pending and 30 newly earned, the consumer is offered 50; if it returns true the
        // pending amount drops to 0, otherwise 50 stays and a later 10 makes the offer 60. The
        // amount is tested again after the call because the consumer may itself have called
        // ConsumeOfferWallPendingCredit.
        if (consumer != null && offerWallPendingCredits > 0 && consumer(offerWallPendingCredits, offerWallTotalCredits)
            && success && offerWallPendingCredits > 0)
        {
            ConsumeOfferWallPendingCredit();
        }
    }

    public void ConsumeOfferWallPendingCredit()
    {
        Log.TraceCategory(LogIdOfferWall, "Consumed {0} credit, Total is {1}", offerWallPendingCredits, offerWallTotalCredits);
        offerWallPendingCredits = 0;
    }

    public bool CanShowBanner()
    {
        if (adapter == null)
        {
            Log.TraceCategory(LogIdBanner, NoAdapterMessage);
            return false;
        }
        return adapter.CanShowBanner();
    }

    public void PreloadBanner(BannerSize size, BannerPosition position) => WithBannerAdapter(a => a.PreloadBanner(size, position));

    public void ShowBanner(BannerSize size, BannerPosition position) => WithBannerAdapter(a => a.ShowBanner(size, position));

    public void HideBanner() => WithBannerAdapter(a => a.HideBanner());

    private void WithBannerAdapter(Action<IAdvertisementAdapter> call)
    {
        if (adapter == null)
        {
            Log.TraceCategory(LogIdBanner, NoAdapterMessage);
            return;
        }
        call(adapter);
    }

    private void OnBannerShown() => Log.TraceCategory(LogIdBanner, "OnBannerShown");
}
