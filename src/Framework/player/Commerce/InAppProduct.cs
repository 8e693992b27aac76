namespace Framework.InAppPurchase;

/// <summary>A sellable product with its ids on the two stores; a new one is active.</summary>
public class InAppProduct
{
    public string? iOSProductID;
    public string? AndroidProductID;
    public bool IsSubscription;
    public bool IsActive = true;

    public InAppProduct(string? iOSProductID, string? androidProductID, bool isSubscription)
    {
        this.iOSProductID = iOSProductID;
        AndroidProductID = androidProductID;
        IsSubscription = isSubscription;
    }

    /// <summary>The iOS id, on every platform.</summary>
    public string? DefaultProductID => iOSProductID;
}

/// <summary>How a purchase came about.</summary>
public enum PurchaseSource
{
    Unknown = 0,
    ManualFromUser = 1,
    AutomaticFromStore = 2,
}

/// <summary>A completed purchase.</summary>
public class PurchasedProduct
{
    public string? ProductID;
    public string? TransactionID;
    public PurchaseSource purchaseSource;
    public int Quantity = 1;
    public double Price;
    public string? CurrencyCode;
    public string? Receipt;
    public string? Name;
    public string? Content;

    public string GetDebugString() =>
        "ProductID=" + ProductID + "   TransactionID=" + TransactionID + "\nPrice=" + Price + "   CurrencyCode=" + CurrencyCode
        + "\nName=" + Name + "\nContent=" + Content + "\nReceipt=" + Receipt;
}
