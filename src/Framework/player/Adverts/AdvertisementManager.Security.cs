/*
 * Watches a running video and ends it by force when no end has been reported.
 * StartAdClosedSecurity stores the forced ending and the start time, then CheckCurrentAdEnd queues
 * itself frame after frame until StopAdClosedSecurity clears both fields or the ending is forced.
 */
using QuilScript;
using Tessaro.Engine;

namespace Framework.Advertisement;

public partial class AdvertisementManager
{
    /// <summary>Unscaled seconds after which a touch forces a stuck ad closed.</summary>
    public const float AdClosedSecurityDelay = 5f;

    private float lastAdStartTime = -1;
    private Action? forceEndDelegate;

    // The game must not stay locked when the network never reports the end of an ad.
    private void StartAdClosedSecurity(Action forceDelegate)
    {
        Log.TraceCategory(LogId, "StartAdClosedSecurity: START");
        forceEndDelegate = forceDelegate;
        lastAdStartTime = EngineTime.UnscaledTime;
        ScriptUtils.CallNextFrame(CheckCurrentAdEnd);
    }

    private void StopAdClosedSecurity()
    {
        Log.TraceCategory(LogId, "StopAdClosedSecurity: STOP");
        forceEndDelegate = null;
        lastAdStartTime = -1;
    }

    private void CheckCurrentAdEnd()
    {
        if (lastAdStartTime <= 0 && forceEndDelegate == null)
        {
            return;
        }
        // Time alone does not close the ad: one started at 100 is left running at 110 until a
        // touch is seen, and a touch at 103 does nothing.
        if (EngineTime.UnscaledTime - lastAdStartTime > AdClosedSecurityDelay && EngineInput.TouchCount > 0)
        {
            Log.TraceCategory(LogId, "AdClosedSecurity: Triggered, forcing the ad to close now");
            adapter?.ForceCloseAd();
            // Read after ForceCloseAd, so if the adapter reports the end within that call, the
            // field is already cleared and the ending does not run a second time.
            var forced = forceEndDelegate;
            if (forced != null)
            {
                forced();
            }
            else
            {
                Log.TraceCategory(LogId, "ERROR: forceEndDelegate should never be null");
            }
            return;
        }
        ScriptUtils.CallNextFrame(CheckCurrentAdEnd);
    }
}
