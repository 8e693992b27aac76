using Framework.Data;

namespace Framework.InAppPurchase;

/// <summary>The store the app is built for.</summary>
public enum StoreId
{
    Apple = 0,
    Google = 1,
    Amazon = 2,
    Other = 3,
}

/// <summary>
/// The store facade. No store is connected on this platform: every operation answers at once with a
/// fixed result, purchases fail and no purchase ever completes.
/// </summary>
public class InAppPurchaser
{
    private static InAppPurchaser? instance;

    public delegate void OnPurchaseDel(bool isSuccess, PurchasedProduct? purchase);

    public delegate void OnInitializationDel(bool isSuccess);

    public List<string> BundleIDs = new();

    /// <summary>Never raised: the facade is never initialised. Subscribers are accepted and removed.</summary>
    public static event OnInitializationDel? OnInitializationEnd
    {
        add { }
        remove { }
    }

    public static InAppPurchaser Instance => instance ??= new InAppPurchaser();

    public class Product
    {
        public ProductMetadata? metadata;
    }

    public class ProductMetadata
    {
        public string? isoCurrencyCode;
        public string? localizedDescription;
        public decimal localizedPrice;
        public string? localizedPriceString;
        public string? localizedTitle;
    }

    public class ProductDefinition
    {
    }

    public static void Instantiate(List<ProductDefinition>? additionalProducts)
    {
    }

    public void InitShopContent(List<InAppBundleData>? availablePurchase, OnPurchaseDel? recoveryDelegate)
    {
    }

    public string PriceStringForProductId(string? productId) => string.Empty;

    public Product? GetProduct(string? productId) => null;

    /// <summary>Always false; setting it has no effect.</summary>
    public bool CanMakePurchase
    {
        get => false;
        set { }
    }

    public bool HasBundle(string? productId) => false;

    public InAppBundleData? GetBundle(string? productId) => null;

    /// <summary>There is no store to buy from: the purchase fails at once, and the callback hears so.</summary>
    public bool Purchase(string? productId, string? productContent, OnPurchaseDel? paymentCallback)
    {
        paymentCallback?.Invoke(false, null);
        return false;
    }

    public StoreId GetStore() => StoreId.Google;

    internal static void ResetForTests()
    {
        instance = null;
    }
}
