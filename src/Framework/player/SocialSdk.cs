namespace Framework.Player;

/// <summary>
/// The social-network SDK. No such SDK runs on the desktop: initialisation completes at once and the app's
/// activation is only marked.
/// </summary>
public static class SocialSdk
{
    public static bool IsInitialized { get; private set; }

    public static bool AppActivated { get; private set; }

    /// <summary>Initialises the SDK; <paramref name="onInitComplete"/> runs once it reports completion.</summary>
    public static void Init(Action? onInitComplete)
    {
        IsInitialized = true;
        onInitComplete?.Invoke();
    }

    /// <summary>Reports that the app was activated.</summary>
    public static void ActivateApp() => AppActivated = true;

    /// <summary>The purchase events reported, in order.</summary>
    public static List<(float Price, string Currency)> Purchases { get; } = new();

    /// <summary>Reports a purchase of <paramref name="price"/> in <paramref name="currency"/> as an app event.</summary>
    public static void LogPurchase(float price, string currency) => Purchases.Add((price, currency));

    internal static void ResetForTests()
    {
        Purchases.Clear();
        IsInitialized = false;
        AppActivated = false;
    }
}
