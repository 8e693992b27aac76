using Tessaro.Engine;

namespace Framework.Player;

/// <summary>The social-network SDK of this platform (<see cref="SocialNetworks.Active"/>), as the framework and the game start it.</summary>
public static class SocialSdk
{
    public static ISocialNetworkSdk Sdk => SocialNetworks.Active;

    public static bool IsInitialized => Sdk.IsInitialized;

    /// <summary>True once the app's activation was reported to the network.</summary>
    public static bool AppActivated { get; private set; }

    /// <summary>The purchase events reported, in order.</summary>
    public static List<(float Price, string Currency)> Purchases { get; } = new();

    /// <summary>Initialises the SDK; <paramref name="onInitComplete"/> runs once it reports completion.</summary>
    public static void Init(Action? onInitComplete) => Sdk.Init(onInitComplete);

    /// <summary>Reports that the app was activated.</summary>
    public static void ActivateApp()
    {
        AppActivated = true;
        Sdk.ActivateApp();
    }

    /// <summary>Reports a purchase of <paramref name="price"/> in <paramref name="currency"/> as an app event.</summary>
    public static void LogPurchase(float price, string currency)
    {
        Purchases.Add((price, currency));
        Sdk.LogPurchase(price, currency);
    }

    internal static void ResetForTests()
    {
        Purchases.Clear();
        AppActivated = false;
    }
}
