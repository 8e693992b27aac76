namespace Framework.Data;

/// <summary>A store product bundle with its ids on the two stores; a new one is active.</summary>
public class InAppBundleData
{
    public InAppBundleData(string iOSBundleID, string androidBundleID, bool isSubscription)
    {
        this.iOSBundleID = iOSBundleID;
        AndroidBundleID = androidBundleID;
        IsSubscription = isSubscription;
        IsActive = true;
    }

    public string? iOSBundleID { get; set; }

    public string? AndroidBundleID { get; set; }

    public bool IsActive { get; set; }

    public bool IsSubscription { get; set; }

    /// <summary>The iOS id, on every platform.</summary>
    public string? DefaultBundleID => iOSBundleID;
}
